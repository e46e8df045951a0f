namespace Engine.Assets.Building;

/// <summary>Writes a file so that a crash leaves either the old file or the complete new one: to a temporary name, its length checked, then renamed into place.</summary>
public static class AtomicFile
{
    public static void Write(string path, byte[] bytes)
    {
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes);
                f.Flush(true);
            }
            if (new FileInfo(temp).Length != bytes.Length) throw new IOException($"Writing '{path}' came up short.");
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
