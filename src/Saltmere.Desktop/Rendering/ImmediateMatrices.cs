using System.Numerics;
using Raylib_cs;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// raylib's own immediate-mode matrices, swapped for the frame's camera while lines or quads are drawn
/// in the world and put back after, so the 2D overlays that follow keep their screen space.
/// </summary>
public readonly struct ImmediateMatrices
{
    private readonly Matrix4x4 _projection, _modelView;

    private ImmediateMatrices(Matrix4x4 projection, Matrix4x4 modelView) { _projection = projection; _modelView = modelView; }

    /// <summary>Draws what raylib has batched under the old matrices, then sets the camera's (engine frame, row-vector).</summary>
    public static ImmediateMatrices Set(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        var saved = new ImmediateMatrices(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        return saved;
    }

    /// <summary>Draws what was batched under the camera's matrices and puts the old ones back.</summary>
    public void Restore()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_modelView);
    }
}
