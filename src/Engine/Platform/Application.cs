using System.Globalization;

namespace Engine;

/// <summary>The platform the game runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>Linux desktop.</summary>
    LinuxPlayer,
    /// <summary>Windows desktop.</summary>
    WindowsPlayer,
    /// <summary>macOS desktop.</summary>
    MacPlayer,
    /// <summary>A browser.</summary>
    Browser,
    /// <summary>An Android device.</summary>
    Android,
}

/// <summary>Application-level services: quitting, the platform, the product name, language and clock.</summary>
public sealed class Application
{
    private string? systemLanguage;

    internal Application() { }

    /// <summary>True once <see cref="Quit"/> was called; the run ends after the current frame.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>The platform; the host sets it from the operating system.</summary>
    public RuntimePlatform Platform { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>Whether the platform is a desktop one.</summary>
    public bool IsDesktop => Platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.MacPlayer;

    /// <summary>The product's name.</summary>
    public string ProductName { get; set; } = "Game";

    /// <summary>The application identifier.</summary>
    public string Identifier { get; set; } = "game";

    /// <summary>The system language (English name of the UI culture's language); settable for tests.</summary>
    public string SystemLanguage
    {
        get => systemLanguage ?? LanguageOf(CultureInfo.CurrentUICulture);
        set => systemLanguage = value;
    }

    private static string LanguageOf(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && c.Parent.Name.Length > 0) c = c.Parent;
        return c.Name.Length == 0 ? "English" : c.EnglishName;
    }

    /// <summary>The system time; settable for tests.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>The system time.</summary>
    public DateTime Now => Clock();

    /// <summary>Ends the run after the current frame.</summary>
    public void Quit() => IsQuitting = true;

    /// <summary>Where <see cref="OpenUrl"/> hands addresses; the world's platform services set it.</summary>
    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>
    /// Opens an absolute http or https address with the system's opener; store links are logged and not opened on
    /// the desktop, and other schemes are refused with a warning. Answers whether the address was handed on.
    /// </summary>
    public bool OpenUrl(string url)
    {
        var opener = UrlOpener ?? PlatformServices.Current?.Urls;
        return opener is not null && opener.OpenUrl(url);
    }
}
