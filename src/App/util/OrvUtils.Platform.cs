namespace App;

public static partial class OrvUtils
{
    /// <summary>
    /// The operating system's API level, as the platform bridge reports it (0 on platforms without
    /// one). A failure of the query reaches the caller.
    /// </summary>
    public static int GetAndroidSDKLevel() => Platform.Services.Application.ApiLevel;
}
