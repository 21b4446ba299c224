using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Names the texture that stands for its object's surface, for hits on objects whose look says nothing
/// (a collider whose model is a child, vertex-coloured props). Textures are known by name.
/// </summary>
public sealed class SurfaceIdentity : Component
{
    public string? m_Texture;

    public string? Texture { get => m_Texture; set => m_Texture = value; }
}
