using System;
using Engine.Hosting;

namespace Platform;

/// <summary>
/// The desktop stand-in of the phone's package manager: which apps the game could open. A desktop has none of the
/// phone's apps, so the answer comes from a setting, the environment variable <see cref="INSTALLED_APPS_VARIABLE"/>
/// (package names separated by commas), and is "not installed" for every package without it.
/// </summary>
public static class PackageQuery
{
    public const string INSTALLED_APPS_VARIABLE = "KESTREL_INSTALLED_APPS";

    private static readonly ContextLocal<string[]> _installed = new(FromEnvironment);
    private static readonly ContextLocal<Func<string, bool>> _openPage = new(() => SystemBrowser.Open);

    /// <summary>The package names taken as installed in this engine; read from the environment on first use.</summary>
    public static string[] InstalledPackages
    {
        get => _installed.Value;
        set => _installed.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens a web page; the system's browser unless a test listens instead.</summary>
    public static Func<string, bool> OpenPage
    {
        get => _openPage.Value;
        set => _openPage.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether the package could be launched: whether the setting names it.</summary>
    public static bool HasLaunchIntent(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        return Array.IndexOf(InstalledPackages, packageName) >= 0;
    }

    /// <summary>Opens the package's page in the store; on a desktop, the store's web page in the browser.</summary>
    public static bool OpenStorePage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        return OpenPage("https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(packageName));
    }

    private static string[] FromEnvironment()
    {
        string? value = Environment.GetEnvironmentVariable(INSTALLED_APPS_VARIABLE);
        return value is null ? Array.Empty<string>() : value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
