using Engine;

namespace App;

/// <summary>Switches scene objects on (or off) when it is created; unset entries are skipped.</summary>
public class SceneObjectInitializer : Component
{
    public bool _setActive = true;
    public GameObject?[] _objects = [];

    protected override void Awake()
    {
        foreach (var obj in _objects)
        {
            if (obj != null && !obj.IsDestroyed) obj.SetActive(_setActive);
        }
    }
}
