using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Host.Util;

// A child process for the tests that run two players on one data folder, or kill a player in the
// middle of a write: each mode runs one host operation on the given data folder as a player would,
// without claiming the folder, and prints what happened, one line per step.
//   save DATA WRITER COUNT    saves the text preference "writer" = "WRITER:N" COUNT times; prints
//                             "N True|False SEEN", SEEN being the writer record read back right after
//   unzip DATA ARCHIVE FOLDER STALL
//                             unpacks ARCHIVE into FOLDER; the read of the archive stalls for ever at
//                             byte STALL, and "stalled" is printed then
//   download DATA URL FILE    downloads URL into FILE, stepping frames; prints the result once done
Log.SetSinks(new ProblemsToStandardError());
if (args.Length < 2) return Usage();
Folders.Data = Path.GetFullPath(args[1]);
Directory.CreateDirectory(Folders.Data);
return args[0] switch
{
    "save" when args.Length == 4 => Save(args[2], int.Parse(args[3])),
    "unzip" when args.Length == 5 => Unzip(args[2], args[3], long.Parse(args[4])),
    "download" when args.Length == 4 => Download(args[2], args[3]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: HostChild save DATA WRITER COUNT | unzip DATA ARCHIVE FOLDER STALL | download DATA URL FILE");
    return 2;
}

static int Save(string writer, int count)
{
    string pad = new('p', 8000);
    var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
    for (int n = 1; n <= count; n++)
    {
        GamePrefs.SetString("writer", writer + ":" + n);
        GamePrefs.SetString("pad", pad);
        bool saved = GamePrefs.Save();
        output.WriteLine($"{n} {saved} {WriterOnDisk()}");
    }
    output.Flush();
    return 0;
}

static string WriterOnDisk()
{
    string text;
    try { text = File.ReadAllText(GamePrefs.FilePath); }
    catch (FileNotFoundException) { return "missing"; }
    catch (IOException) { return "in-use"; }
    var data = GamePrefs.Parse(text);
    return data != null && data.StrPrefs.TryGetValue("writer", out var w) && w != null ? w : "damaged";
}

static int Unzip(string archive, string folder, long stallAt)
{
    var stream = new StallingStream(File.OpenRead(archive), stallAt);
    GUtility.UnZipFile(stream, folder);
    Console.WriteLine("unpacked");
    return 0;
}

static int Download(string url, string file)
{
    var world = new World();
    var request = new WebRequest(url, "GET") { Download = new FileDownload(file) };
    request.Send(world);
    while (!request.IsDone)
    {
        world.Step(1 / 60f);
        Thread.Sleep(1);
    }
    Console.WriteLine($"{request.Result} {request.Error}");
    return 0;
}

/// <summary>Forwards warnings and errors to standard error; the information lines would drown the output.</summary>
sealed class ProblemsToStandardError : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info) Console.Error.WriteLine((level == LogLevel.Error ? "[E] " : "[W] ") + message);
    }
}

/// <summary>A file read that stops for ever at a chosen byte, so that a test can kill the reader in the middle.</summary>
sealed class StallingStream(FileStream inner, long stallAt) : Stream
{
    public override int Read(byte[] buffer, int offset, int count)
    {
        long at = inner.Position;
        if (at <= stallAt && stallAt < at + count)
        {
            Console.WriteLine("stalled");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        return inner.Read(buffer, offset, count);
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
