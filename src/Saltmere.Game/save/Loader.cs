using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Restores the save on the game scene's first frame when the menu asked to continue. A refused save
/// is not restored and not touched: the save before it is loaded when its digest holds, else the game
/// goes on new, and the message object tells the player which.
/// </summary>
public sealed class Loader : Component
{
    /// <summary>Shown when the save could not be loaded.</summary>
    [DesignerField] public SceneObject? message;

    /// <summary>Why the message is shown, a key of <see cref="SaveNoticeTexts"/>; null while nothing went wrong.</summary>
    public string? Notice { get; private set; }

    protected override void OnFirstFrame()
    {
        if (LoadTypeHolder.TypeIn(World) != LoadType.Load || !File.Exists(SaveController.SavePath(World, SaveController.IselandName))) return;
        var controller = World.FindObjectOfType<SaveController>(includeInactive: true);
        if (controller == null)
        {
            World.Log.Error("[Loader] - There is no save controller to load the save with", SceneObject);
            Show(SaveNoticeTexts.SaveRefused);
            return;
        }
        var name = SaveController.IselandName;
        if (Restore(controller, controller.LoadData(name, out var data), data) == LoadingStatus.Loaded)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (Restore(controller, controller.LoadBackupData(name, out var backup), backup) == LoadingStatus.Loaded)
        {
            World.Log.Warning("[Loader] - The latest save was refused; the save before it was loaded instead", SceneObject);
            Show(SaveNoticeTexts.SaveRefusedBackupLoaded);
            return;
        }
        World.Log.Warning("[Loader] - The save was refused and no backup could stand in for it; the game starts anew, and the refused save stays on the disk until the game is saved again", SceneObject);
        Show(SaveNoticeTexts.SaveRefused);
    }

    private static LoadingStatus Restore(SaveController controller, LoadingStatus status, string? data)
        => status == LoadingStatus.Loaded ? controller.RestoreWithData(data!) : status;

    private void Show(string notice)
    {
        Notice = notice;
        if (message.IsAlive()) message.SetActive(true);
    }
}
