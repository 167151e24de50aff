using Engine;

namespace App;

/// <summary>Marks its object, when created, to survive scene loads.</summary>
public class DontDestroyOnLoad : Component
{
    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad();
    }
}
