using Knotloom.Engine;
using Knotloom.Puzzle;

namespace Knotloom.Game.Levels;

/// <summary>
/// The level files of a folder in play order (level-001.json, level-002.json, ...). A file is read
/// the first time it is asked for and kept. A broken file is logged once, naming file and fault,
/// and answers null from then on, so the game can go on with another level.
/// </summary>
public sealed class LevelCatalog
{
    public const string FilePattern = LevelLoader.FilePattern;

    readonly string[] _files;
    readonly LevelData?[] _loaded;
    readonly bool[] _tried;

    public LevelCatalog(string directory)
    {
        Directory = directory;
        _files = System.IO.Directory.Exists(directory)
            ? LevelLoader.LevelFiles(directory)
            : [];
        if (_files.Length == 0) Log.Error($"LevelCatalog: no level files in {directory}");
        _loaded = new LevelData?[_files.Length];
        _tried = new bool[_files.Length];
    }

    /// <summary>The shipped levels, beside the game's assembly.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public string Directory { get; }

    public int Count => _files.Length;

    /// <summary>The file of a list index (0 is level 1).</summary>
    public string FileAt(int index) => _files[index];

    /// <summary>The level at a list index, or null (logged once) when its file is broken.
    /// An index outside the list is the caller's error.</summary>
    public LevelData? Get(int index)
    {
        if (index < 0 || index >= _files.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the catalog holds {_files.Length} levels");
        if (!_tried[index])
        {
            _tried[index] = true;
            if (LevelLoader.TryLoad(_files[index], out var level, out string? error)) _loaded[index] = level;
            else Log.Warn($"LevelCatalog: skipped {error}");
        }
        return _loaded[index];
    }
}
