using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Restores the save on the game scene's first frame when the menu asked to continue.</summary>
public sealed class Loader : Component
{
    /// <summary>Shown when the save could not be loaded.</summary>
    [DesignerField] public SceneObject? message;

    protected override void OnFirstFrame()
    {
        if (LoadTypeHolder.TypeIn(World) != LoadType.Load || !File.Exists(SaveController.SavePath(World, SaveController.IselandName))) return;
        var controller = World.FindObjectOfType<SaveController>(includeInactive: true);
        var status = LoadingStatus.NoSaveFile;
        if (controller == null) World.Log.Error("[Loader] - There is no save controller to load the save with", SceneObject);
        else
        {
            status = controller.LoadData(SaveController.IselandName, out var data);
            if (status == LoadingStatus.Loaded) status = controller.RestoreWithData(data!);
        }
        if (status == LoadingStatus.Loaded) SceneObject.SetActive(false);
        else if (message.IsAlive()) message.SetActive(true);
    }
}
