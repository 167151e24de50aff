using Engine;

namespace App.Tests.Util;

public static class GameObjectTestExtensions
{
    /// <summary>Adds a component whose settings are already filled in, as a scene description does.</summary>
    public static T Add<T>(this GameObject gameObject, T component) where T : Component => (T)gameObject.AddComponent(component);
}
