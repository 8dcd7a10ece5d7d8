using System.Collections.Concurrent;
using Tollmire.Engine;
using Tollmire.Engine.Diagnostics;

namespace Tollmire;

/// <summary>
/// The console on standard input (<c>--console</c>): a background thread reads lines into a queue and
/// posts a drain to the main thread, which runs the queued lines at the start of the next frame, in
/// order, in the same session as the window's console. Lines typed before the scripts have started
/// wait for them (unless <paramref name="scriptsComing"/> says they never will). A reply's values and
/// printed text go to standard output as they are, its errors as "error: " lines (warnings are already
/// on the log). Headless, the end of the input quits the player once every line before it has run.
/// </summary>
public sealed class ConsoleInput
{
    readonly World world_;
    readonly DevConsole console_;
    readonly TextWriter output_;
    readonly Func<bool> scriptsComing_;
    readonly ConcurrentQueue<string?> lines_ = new();  // null: the input ended
    readonly bool quitAtEnd_;
    readonly Action drain_;

    ConsoleInput(World world, DevConsole console, TextWriter output, Func<bool> scriptsComing, bool quitAtEnd)
    {
        world_ = world;
        console_ = console;
        output_ = output;
        scriptsComing_ = scriptsComing;
        quitAtEnd_ = quitAtEnd;
        drain_ = Drain;
    }

    /// <param name="scriptsComing">True while the scripts may still start (the boot has not failed, the scene has scripts).</param>
    public static void Start(World world, DevConsole console, TextReader input, TextWriter output, Func<bool> scriptsComing, bool quitAtEnd)
    {
        var reader = new ConsoleInput(world, console, output, scriptsComing, quitAtEnd);
        new Thread(() => reader.Read(input)) { IsBackground = true, Name = "console input" }.Start();
    }

    void Read(TextReader input)
    {
        while (input.ReadLine() is { } line)
        {
            lines_.Enqueue(line);
            world_.Post(drain_);
        }
        lines_.Enqueue(null);
        world_.Post(drain_);
    }

    void Drain()
    {
        if (console_.Evaluator == null && scriptsComing_())
        {
            world_.Post(drain_);  // next frame
            return;
        }
        while (lines_.TryDequeue(out var line))
        {
            if (line == null)
            {
                if (quitAtEnd_) world_.RequestQuit();
                continue;
            }
            foreach (var reply in console_.Submit(line))
            {
                if (reply.Kind == ConsoleLineKind.Output) output_.WriteLine(reply.Text);
                else if (reply.Kind == ConsoleLineKind.Error) output_.WriteLine("error: " + reply.Text);
            }
        }
        output_.Flush();
    }
}
