using Engine;

namespace App;

public static partial class OrvUtils
{
    /// <summary>
    /// The settings check every component runs when it is created: logs the error
    /// "<paramref name="inObjectName"/> is not assigned!" when the setting is missing (unset, or an
    /// object that has been destroyed). Nothing else happens; the component carries on.
    /// </summary>
    public static void CheckAssign(object? inObjectToCheck, string inObjectName)
    {
        bool missing = inObjectToCheck switch
        {
            null => true,
            Component c => c.IsDestroyed,
            GameObject g => g.IsDestroyed,
            _ => false,
        };
        if (missing) Platform.Log.Error(inObjectName + " is not assigned!");
    }
}
