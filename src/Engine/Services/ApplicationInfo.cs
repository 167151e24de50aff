namespace Engine;

/// <summary>Facts about the running app and platform, the target frame rate, and opening addresses outside the app.</summary>
public sealed class ApplicationInfo
{
    readonly List<string> _opened = new();

    /// <summary>The running platform's name.</summary>
    public string Platform { get; set; } = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Other";

    /// <summary>True on a phone or tablet platform; false on the desktop.</summary>
    public bool IsMobilePlatform { get; set; }

    /// <summary>The app's version string.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>The engine's version string.</summary>
    public string EngineVersion { get; set; } = typeof(ApplicationInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The operating system's API level where the platform has one; 0 elsewhere.</summary>
    public int ApiLevel { get; set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as the platform allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The default largest side of a texture, in pixels, that every graphics card of the app's kind holds.</summary>
    public const int DEFAULT_MAX_TEXTURE_SIZE = 4096;

    /// <summary>The largest side of a texture, in pixels; the host reports its graphics card's own.</summary>
    public int MaxTextureSize { get; set; } = DEFAULT_MAX_TEXTURE_SIZE;

    /// <summary>The app's name as the window shows it.</summary>
    public const string APP_TITLE = "Kit Companion";

    /// <summary>What the window's title says: the app's name, after what is open. The app sets it; the host shows it.</summary>
    public string Title { get; set; } = APP_TITLE;

    /// <summary>
    /// How many of the display's pixels make one of its ordinary pixels (2 on a display the desktop
    /// scales to double size); the host reports it, and interface sizes capped in pixels grow by it.
    /// </summary>
    public float DisplayScale { get; set; } = 1f;

    /// <summary>What opens an address outside the app (the host's browser launcher); none in tests.</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>Every address asked to open, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    public void OpenUrl(string url)
    {
        _opened.Add(url);
        UrlOpener?.Invoke(url);
    }
}
