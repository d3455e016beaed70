using System.Globalization;
using Ludo.Core;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>
/// Where match records are written: every match appended to the file named by "--match-log", or else one
/// file per match in the data folder's "matches" folder, of which the newest 50 are kept.
/// </summary>
public sealed class MatchRecordFiles : IMatchRecordSink
{
    public const string FolderName = "matches";
    public const int Kept = 50;

    private readonly Game _game;
    private readonly string? _logFile;
    private StreamWriter? _writer;
    private bool _warned;

    public MatchRecordFiles(Game game, string? logFile)
    {
        _game = game;
        _logFile = logFile;
    }

    public string Folder => Path.Combine(_game.Data.Root, FolderName);

    /// <summary>The file the current match goes to.</summary>
    public string? CurrentFile { get; private set; }

    public void Begin(string kind)
    {
        End();
        string path;
        if (_logFile != null) path = Path.GetFullPath(_logFile);
        else
        {
            Directory.CreateDirectory(Folder);
            string stamp = _game.Clock.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string safeKind = new string(kind.Where(char.IsAsciiLetterOrDigit).ToArray());
            path = Path.Combine(Folder, $"{stamp}-{safeKind}.jsonl");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{stamp}-{safeKind}-{n}.jsonl");
            Prune(keep: Kept - 1);
        }
        try
        {
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            CurrentFile = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!_warned) _game.Log.LogWarning("the match record cannot be written to {Path}: {Message}", path, e.Message);
            _warned = true;
            _writer = null;
        }
    }

    /// <summary>Removes the oldest records beyond <paramref name="keep"/>; the names begin with the time, so name order is age order.</summary>
    private void Prune(int keep)
    {
        var files = Directory.GetFiles(Folder, "*.jsonl").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        for (int i = 0; i < files.Count - keep; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Append(string line) => _writer?.WriteLine(line);

    public void End()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
