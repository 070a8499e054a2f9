using Quorvel.Engine.Core;
using Quorvel.Lives;
using Quorvel.Save;

namespace Quorvel.Scenes;

/// <summary>
/// The components that live for the whole run, in the order they must be created: the data hub
/// before anything reads it, the settings before the level. A scene loaded again builds fresh copies,
/// which step aside for the surviving ones.
/// </summary>
public static class PersistentObjects
{
    public static void Build(World world)
    {
        world.CreateObject("DataController").AddComponent<DataController>();
        world.CreateObject("LifesDisplayer").AddComponent<LifesDisplayer_dz>();
        world.CreateObject("SettingsController").AddComponent<SettingsController>();
        world.CreateObject("AdvLoadScript").AddComponent<Quorvel.Ads.AdvLoadScript>();
        world.CreateObject("ButtonTick").AddComponent<ButtonTick>();
        Quorvel.Screens.SceneFade.Build(world);
    }
}
