namespace Morva.Host.Assets;

public sealed partial class ResConfig
{
    /// <summary>
    /// Every dependency of the bundle, depth first: for each direct dependency in order, its own
    /// dependencies, then itself. A bundle reached along several paths is listed once per path (users
    /// count per listing). A dependency already on the current path is skipped, so a cycle ends.
    /// </summary>
    public List<string> GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var path = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        Walk(bundleName, path, result);
        return result;
    }

    /// <summary>A copy of the record's direct dependencies; null without a record.</summary>
    public List<string>? GetDirectDependencies(string bundleName) =>
        GetResInfo(bundleName) is { } info ? new List<string>(info.Dependencies) : null;

    private void Walk(string bundleName, HashSet<string> path, List<string> result)
    {
        if (GetResInfo(bundleName) is not { } info) return;
        foreach (var dep in info.Dependencies)
        {
            if (!path.Add(dep)) continue;
            Walk(dep, path, result);
            path.Remove(dep);
            result.Add(dep);
        }
    }
}
