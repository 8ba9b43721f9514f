/*
 * Reads the version once, at construction, from the assembly's informational version, or from its
 * numeric version when that is missing or empty.
 */
using System.Reflection;
using Korvas.Engine.Platform;

namespace Korvas.Desktop.Platform;

/// <summary>The version the executable was built with ("0.1.0"; the source revision suffix is dropped).</summary>
public sealed class AssemblyAppInfo(Assembly assembly) : IAppInfo
{
    public string Version { get; } = Read(assembly);

    public static string Read(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
