using Tollmire.Engine.Logging;

namespace Tollmire.Host.Tests.Resources;

/// <summary>Tests that use the process-wide index, preferences or folders run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    public const string Name = "Host process state";
}

/// <summary>Fresh data and package folders, a log capture and an empty resource folder for one test.</summary>
public sealed class TempFolders : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("tollmire-test-").FullName;
    public string Data => Path.Combine(Root, "data");
    public string Package => Path.Combine(Root, "package");
    public Dictionary<string, byte[]> Resources { get; } = new(StringComparer.Ordinal);
    public CaptureLogSink Log { get; } = new();

    public TempFolders()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Package);
        EngineSeam.Data = Data;
        EngineSeam.Package = Package;
        EngineSeam.LoadResourceBytes = name => Resources.GetValueOrDefault(name);
        XFat.Instance.Clear();
        Engine.Logging.Log.AddSink(Log);
    }

    public void Dispose()
    {
        Engine.Logging.Log.RemoveSink(Log);
        XFat.Instance.Clear();
        Directory.Delete(Root, recursive: true);
    }

    public string[] Infos => [.. Log.Messages(LogLevel.Info)];
    public string[] Errors => [.. Log.Messages(LogLevel.Error)];
}
