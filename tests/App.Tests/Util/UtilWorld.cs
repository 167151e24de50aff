using Engine;

namespace App.Tests.Util;

/// <summary>A headless world whose services the app's static classes use, with one object to own routines.</summary>
public sealed class UtilWorld : IDisposable
{
    public UtilWorld()
    {
        Host = new HeadlessHost();
        Platform.Use(Host.Services);
        Owner = Host.World.CreateObject("owner").AddComponent<RoutineOwner>();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Log Log => Host.Log;

    /// <summary>A plain component that owns the routines under test.</summary>
    public RoutineOwner Owner { get; }

    public void Dispose() => Host.Dispose();
}

public sealed class RoutineOwner : Component
{
}

public static class GameObjectTestExtensions
{
    /// <summary>Adds a component whose settings are already filled in, as a scene description does.</summary>
    public static T Add<T>(this GameObject gameObject, T component) where T : Component => (T)gameObject.AddComponent(component);
}
