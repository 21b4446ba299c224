using Saltmere.Content.Scenes;
using Saltmere.Engine;

namespace Saltmere.Content;

/// <summary>Every scene the content project builds, by name. Add a scene with one line here.</summary>
public static class ContentScenes
{
    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry();
        ShowcaseScene.Register(registry);
        PropFieldScene.Register(registry);
        ItemScene.Register(registry);
        ReferenceCubesScene.Register(registry);
        Island.IslandScene.Register(registry);
        HutScene.Register(registry);
        Menus.MenuScreens.Register(registry);
        BuildSiteScene.Register(registry);
        return registry;
    }
}
