using Engine;

namespace App;

/// <summary>The refresh control's event, raised when a pull is released past the threshold.</summary>
public class RefreshControlEvent : UIEvent
{
}
