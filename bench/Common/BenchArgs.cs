namespace Bench;

/// <summary>What every benchmark command reads the same way: its numeric switches and where the repository is.</summary>
internal static class BenchArgs
{
    /// <summary>The positive whole number given after <paramref name="name"/>, else <paramref name="fallback"/>.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    /// <summary>The folder holding Client.slnx, above the working folder or the benchmark's own.</summary>
    public static string FindRepository()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Client.slnx was not found above the working folder; run from the repository.");
    }
}
