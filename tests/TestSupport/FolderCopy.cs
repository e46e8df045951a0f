namespace TestSupport;

/// <summary>Copies of folders that a test changes (takes a file away) while the originals stay as they are.</summary>
public static class FolderCopy
{
    /// <summary>Copies the folder with everything in it; the target is made when missing.</summary>
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
