using System.Text;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine;

/// <summary>
/// An identifier made once and kept in a file, so that it stays the same from run to run (a device id,
/// which the key of the device's encrypted texts is built from). It is never empty and its file is
/// never left empty or half-written: the file is written whole through a temporary file. When the file
/// cannot be written (a full or read-only disk), the identifier made stays in memory for the run, with
/// one warning, and each later read or <see cref="StorePending"/> tries again, so it is kept as soon as
/// the disk takes it. A file that exists but cannot be read is never written over.
/// </summary>
public sealed class KeptIdentifier(string path, Func<string> make, Func<string, bool> isValid, string owner)
{
    readonly object gate_ = new();
    string? value_;
    bool unsaved_;
    bool warned_;

    public string Path { get; } = path;

    /// <summary>The identifier: the kept one, or a new one (stored if the disk takes it).</summary>
    public string Value
    {
        get
        {
            lock (gate_)
            {
                if (value_ == null) value_ = LoadOrMake();
                else if (unsaved_) Store();
                return value_;
            }
        }
    }

    /// <summary>Tries again to store an identifier the disk did not take; true once it is stored.</summary>
    public bool StorePending()
    {
        lock (gate_)
        {
            if (value_ != null && unsaved_) Store();
            return !unsaved_;
        }
    }

    string LoadOrMake()
    {
        try
        {
            if (File.Exists(Path))
            {
                string kept = File.ReadAllText(Path).Trim();
                if (isValid(kept)) return kept;
                Log.Warning("{0} {1} holds no identifier; making a new one", owner, Path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may still hold the identifier that earlier data was made with: leave it alone.
            Log.Warning("{0} cannot read {1} ({2}); a new identifier is used for this run only", owner, Path, e.Message);
            return make();
        }
        value_ = make();
        unsaved_ = true;
        Store();
        return value_;
    }

    void Store()
    {
        try
        {
            TempFiles.WriteAllBytes(Path, Encoding.ASCII.GetBytes(value_!));
            unsaved_ = false;
            if (warned_) Log.Info("{0} the identifier is kept in {1} now", owner, Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (warned_) return;
            warned_ = true;
            Log.Warning("{0} cannot keep the identifier in {1} ({2}); it is used for this run and stored as soon as the disk takes it", owner, Path, e.Message);
        }
    }
}
