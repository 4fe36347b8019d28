using System.Reflection;

namespace Zawiro.Platform;

/// <summary>The game's reverse-DNS id, set once in the build and stamped into the assembly.</summary>
public static class AppIdentity
{
    public static string Id { get; } =
        typeof(AppIdentity).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "AppId")?.Value
        ?? throw new InvalidOperationException("The game was built without its AppId");
}
