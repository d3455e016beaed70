namespace Ludo.Platform;

/// <summary>
/// The persistent data folder. File names are plain names chosen by the game; anything that would reach
/// outside the folder is refused.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string path)
    {
        Root = Path.GetFullPath(path);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string PathOf(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"not a plain file name: \"{fileName}\"", nameof(fileName));
        return Path.Combine(Root, fileName);
    }

    public bool Exists(string fileName) => File.Exists(PathOf(fileName));

    public byte[]? ReadAllBytes(string fileName)
    {
        try { return File.ReadAllBytes(PathOf(fileName)); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    public string? ReadAllText(string fileName)
    {
        var b = ReadAllBytes(fileName);
        return b == null ? null : System.Text.Encoding.UTF8.GetString(b);
    }

    /// <summary>Writes through a temporary file and a rename, so a crash leaves the old file or the new one, never half of one.</summary>
    public void WriteAllBytes(string fileName, byte[] bytes)
    {
        string target = PathOf(fileName);
        string temp = target + ".tmp-" + Environment.ProcessId;
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(temp, target, overwrite: true);
    }

    public void WriteAllText(string fileName, string text) => WriteAllBytes(fileName, System.Text.Encoding.UTF8.GetBytes(text));

    public void Delete(string fileName)
    {
        var p = PathOf(fileName);
        if (File.Exists(p)) File.Delete(p);
    }
}
