using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tollmire.Script.Binding;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script;

/// <summary>
/// Ends a script call that runs longer than its limit with the script error "script ran longer than N s".
/// Every call from the host into Lua (a protected call, a callback, a task step, a coroutine resumed by a
/// script) is bracketed by <see cref="Enter"/> and <see cref="Leave"/>, which keep the chain of Lua threads
/// running right now; the outermost call of a chain starts a deadline (nested calls share it), and
/// <see cref="Resume(nint, TimeSpan)"/> starts one of its own. While scripts behave, that bookkeeping is all
/// it costs: no clock is read on the main thread, and no hook is set. One background thread looks at each
/// watchdog every <see cref="SampleMilliseconds"/>; when a chain has kept one deadline for longer than
/// its limit it arms Lua's count hook on the threads of that call (lua_sethook only stores flags, which Lua
/// allows from another thread). The hook then runs on the main thread, checks that the call it was armed
/// for is the one still running, and hands over to a hook written in Lua, which raises the error: so the
/// error is raised by Lua code, with no managed frame between it and the protected call that catches it.
/// src/Script/README.md says why each step is safe.
/// </summary>
public sealed unsafe class ScriptWatchdog
{
    /// <summary>
    /// The limit of the script calls of new servers; zero means none. The player's --script-timeout sets
    /// it. A setting holds for the flow of work that made it (the thread, and the tasks and threads it
    /// starts after), so games side by side in one process (tests in parallel) keep their own.
    /// </summary>
    public static TimeSpan DefaultLimit
    {
        get => defaultLimit_.Value ?? TimeSpan.FromSeconds(5);
        set => defaultLimit_.Value = value;
    }

    static readonly AsyncLocal<TimeSpan?> defaultLimit_ = new();

    /// <summary>How often the watchdog thread looks at running calls: an overdue call is ended within its limit plus this.</summary>
    public const int SampleMilliseconds = 100;

    /// <summary>What <see cref="Enter"/> gives when the call is off the books (the watchdog is switched off).</summary>
    public const int Untracked = -1;
    /// <summary>What <see cref="Enter"/> gives when the call must not start: the call around it is over its limit.</summary>
    public const int Refused = -2;

    readonly nint main_;
    readonly LuaBinder binder_;
    bool enabled_ = true;

    // Written by the main thread, read by the watchdog thread. The frames are the Lua threads of the running
    // chain, outermost first; the frames from base_ up belong to the call whose deadline is running. The
    // epoch changes whenever a deadline starts. limitMs_ is the limit of a nested deadline (base_ > 0);
    // the outermost one's is the default.
    nint[] states_ = new nint[16];
    int depth_;
    long epoch_;
    int base_;
    long limitMs_;
    long defaultLimitMs_;
    // Written by the watchdog thread: the deadline found overdue, whether hooks were armed, the thread being armed.
    long overdueEpoch_ = -1;
    int armed_;
    nint hazard_;

    // Main thread only: the deadlines that nested calls with limits of their own have put aside.
    readonly Stack<(int Base, long LimitMs)> outer_ = new();
    int armRef_;

    // Watchdog thread only.
    long seenEpoch_ = -1, seenAt_;

    internal ScriptWatchdog(LuaBinder binder)
    {
        binder_ = binder;
        main_ = binder.State;
        Limit = DefaultLimit;
    }

    /// <summary>The limit of each outermost call into Lua; zero means none.</summary>
    public TimeSpan Limit
    {
        get => TimeSpan.FromMilliseconds(defaultLimitMs_);
        set => defaultLimitMs_ = value <= TimeSpan.Zero ? 0 : Math.Max(1, (long)value.TotalMilliseconds);
    }

    /// <summary>Off, calls keep no books at all (the bench compares both); on by default. Main thread, between calls.</summary>
    public bool Enabled
    {
        get => enabled_;
        set => enabled_ = value;
    }

    /// <summary>True when the watchdog ended a part of the current (or last) call.</summary>
    public bool Fired => firedEpoch_ == epoch_;

    long firedEpoch_ = -1;

    /// <summary>The error text for a call that ran past <paramref name="limitMs"/> milliseconds.</summary>
    public static string MessageFor(long limitMs) =>
        "script ran longer than " + (limitMs / 1000.0).ToString("0.###", CultureInfo.InvariantCulture) + " s";

    /// <summary>The error text of the call that is running now, should it be past its limit.</summary>
    public string OverdueMessage => Message;

    string Message => MessageFor(LimitMs);

    // ---------------- The brackets (main thread) ----------------

    /// <summary>
    /// Notes that Lua thread <paramref name="L"/> starts running for the host: the outermost call starts a
    /// deadline, a nested one joins the running one. Gives the token for <see cref="Leave"/>, or
    /// <see cref="Refused"/> when the running call is already past its limit (the nested call must not run).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Enter(nint L)
    {
        int d = depth_;
        if (d != 0 || !enabled_) return EnterNested(L, d);
        // base_ is 0 whenever no call runs (a nested deadline puts it back when it ends), and the
        // outermost deadline's limit is the default: the epoch and the depth are all that change.
        states_[0] = L;
        if (TimesCalls) enteredAt_ = Stopwatch.GetTimestamp();
        // The epoch before the depth: a look that sees the call running sees its deadline.
        Volatile.Write(ref epoch_, epoch_ + 1);
        Volatile.Write(ref depth_, 1);
        return 0;
    }

    long enteredAt_;

    /// <summary>
    /// While set, <see cref="ScriptTicks"/> adds up the time of every outermost call from the host into
    /// Lua while the watchdog is on (what the scripts and the host calls they make take), for measures
    /// that split a frame between the scripts and the host. Set or clear it between calls. Off, the
    /// brackets take no time stamps.
    /// </summary>
    public bool TimesCalls { get; set; }

    /// <summary>Stopwatch ticks spent inside outermost calls into Lua while <see cref="TimesCalls"/> was set.</summary>
    public long ScriptTicks { get; private set; }

    int EnterNested(nint L, int d)
    {
        if (!enabled_) return Untracked;
        if (IsOverdue) return Refused;
        if (d == states_.Length) Grow();
        states_[d] = L;
        Volatile.Write(ref depth_, d + 1);
        return d;
    }

    /// <summary>
    /// Starts a nested call with a deadline of its own; the running call's deadline starts again when it
    /// ends. An outermost call has the default limit whatever is asked.
    /// </summary>
    int EnterWithLimit(nint L, long limitMs)
    {
        int d = depth_;
        if (d == 0 || !enabled_) return Enter(L);
        if (IsOverdue) return Refused;
        if (d == states_.Length) Grow();
        outer_.Push((base_, limitMs_));
        states_[d] = L;
        base_ = d;
        limitMs_ = limitMs;
        Volatile.Write(ref epoch_, epoch_ + 1);
        Volatile.Write(ref depth_, d + 1);
        return d;
    }

    /// <summary>Ends the bracket that <see cref="Enter"/> began for thread <paramref name="L"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Leave(int token, nint L)
    {
        if (token != 0)
        {
            if (token > 0) LeaveNested(token, L);
            return;
        }
        Volatile.Write(ref depth_, 0);
        if (TimesCalls) ScriptTicks += Stopwatch.GetTimestamp() - enteredAt_;
        if (L != main_) AwaitArming(L);
        if (Volatile.Read(ref armed_) != 0) LeaveDeadline(L, 0);
    }

    void LeaveNested(int token, nint L)
    {
        Volatile.Write(ref depth_, token);
        if (L != main_) AwaitArming(L);
        if (token == base_) LeaveDeadline(L, token);
    }

    /// <summary>The limit of the deadline that is running, in milliseconds; 0 for none.</summary>
    long LimitMs => base_ == 0 ? defaultLimitMs_ : limitMs_;

    /// <summary>
    /// A thread other than the main one may be freed once its frame is gone. The watchdog thread announces
    /// each thread it arms (hazard_) before checking that its frame is still there; with a full fence on
    /// both sides, either it sees the frame gone or this thread sees the announcement and waits it out.
    /// </summary>
    void AwaitArming(nint L)
    {
        Interlocked.MemoryBarrier();
        while (Volatile.Read(ref hazard_) == L) Thread.SpinWait(1);
    }

    void LeaveDeadline(nint L, int token)
    {
        if (Interlocked.Exchange(ref armed_, 0) != 0)
        {
            // The hooks go with the call; a thread above this one that still holds one clears it itself.
            lua_sethook(L, null, 0, 0);
            if (L != main_) lua_sethook(main_, null, 0, 0);
        }
        if (token == 0) return;
        var (b, limit) = outer_.Pop();
        base_ = b;
        limitMs_ = limit;
        // The call that was put aside starts its deadline again.
        Volatile.Write(ref epoch_, epoch_ + 1);
    }

    void Grow()
    {
        var bigger = new nint[states_.Length * 2];
        states_.CopyTo(bigger, 0);
        Volatile.Write(ref states_, bigger);
    }

    /// <summary>True on the main thread while the running call is past its limit.</summary>
    internal bool IsOverdue => Volatile.Read(ref overdueEpoch_) == epoch_ && depth_ > 0;

    /// <summary>True when thread L runs for the call that is past its limit.</summary>
    bool IsOverdueFor(nint L)
    {
        if (!IsOverdue) return false;
        for (int i = base_; i < depth_; i++)
            if (states_[i] == L) return true;
        return false;
    }

    // ---------------- Coroutines resumed by scripts ----------------

    /// <summary>coroutine.resume for scripts: (co, ...) → true, results… or false, error, as Lua's own.</summary>
    internal int Resume(nint L) => Resume(L, null);

    /// <summary>
    /// coroutine.resume with a limit of its own for the resumed coroutine: the test runner's cases. The
    /// call around it is not charged for the time the coroutine runs. Zero means no limit.
    /// </summary>
    public int Resume(nint L, TimeSpan limit) => Resume(L, limit <= TimeSpan.Zero ? 0 : Math.Max(1, (long)limit.TotalMilliseconds));

    int Resume(nint L, long? ownLimitMs)
    {
        nint co = lua_type(L, 1) == TThread ? lua_tothread(L, 1) : 0;
        if (co == 0) throw Arg.Mismatch(L, 1, "coroutine");
        int n = lua_gettop(L) - 1;
        if (lua_checkstack(co, n) == 0) return Failed(L, "too many arguments to resume");
        int token = ownLimitMs is { } limit ? EnterWithLimit(co, limit) : Enter(co);
        if (token == Refused) return Failed(L, Message);
        lua_xmove(L, co, n);
        int results;
        int status = lua_resume(co, L, n, &results);
        Leave(token, co);
        if (status is Ok or Yield)
        {
            if (lua_checkstack(L, results + 1) == 0)
            {
                lua_settop(co, -results - 1);
                return Failed(L, "too many results to resume");
            }
            lua_xmove(co, L, results);
            lua_pushboolean(L, 1);
            lua_rotate(L, -results - 1, 1);
            return results + 1;
        }
        lua_xmove(co, L, 1);
        lua_pushboolean(L, 0);
        lua_rotate(L, -2, 1);
        return 2;
    }

    static int Failed(nint L, string message)
    {
        lua_pushboolean(L, 0);
        PushString(L, message);
        return 2;
    }

    /// <summary>The body of coroutine.close for a dead or suspended coroutine (the Lua side checks which).</summary>
    internal int Close(nint L)
    {
        nint co = lua_type(L, 1) == TThread ? lua_tothread(L, 1) : 0;
        if (co == 0) throw Arg.Mismatch(L, 1, "coroutine");
        int token = Enter(co);
        if (token == Refused) return Failed(L, Message);
        int status = lua_closethread(co, L);
        Leave(token, co);
        if (status == Ok)
        {
            lua_pushboolean(L, 1);
            return 1;
        }
        lua_xmove(co, L, 1);
        lua_pushboolean(L, 0);
        lua_rotate(L, -2, 1);
        return 2;
    }

    // ---------------- The hooks ----------------

    /// <summary>
    /// The Lua half: (message) → sets the hook of the running thread to one that raises the message at the
    /// next instruction, for as long as the call it was armed for is over its limit. It lets the binder's
    /// message handler and error raiser finish (their frames are on the stack while they run), so an error
    /// is still reported with its trace. The hook that Lua calls is debug.sethook's; the error comes from Lua.
    /// </summary>
    const string HookSource = """
        local overdue, handler, raiser = ...
        local sethook, getinfo, error = debug.sethook, debug.getinfo, error
        local function inBinder()
          local level = 3
          while true do
            local info = getinfo(level, 'f')
            if not info then return false end
            if info.func == handler or info.func == raiser then return true end
            level = level + 1
          end
        end
        local select = select
        return function(message, ...)
          local function hook()
            local m = overdue()
            if not m then sethook() return end
            if inBinder() then return end
            if m == true then
              -- The first error of the call says where it was running; every thread of the call raises it.
              local info = getinfo(2, 'Sl')
              m = overdue(info.short_src .. ':' .. info.currentline .. ': ' .. message)
            end
            error(m, 0)
          end
          for i = 1, select('#', ...) do sethook((select(i, ...)), hook, '', 1) end
        end
        """;

    /// <summary>
    /// The error of a thread that an error ended (its message on its stack top) with the thread's stack
    /// trace, through Lua's own traceback in a protected call; the bare message when that fails.
    /// </summary>
    public string? ErrorWithTrace(nint thread)
    {
        var message = Native.LuaApi.ToString(thread, -1);
        var L = main_;
        if (message == null || lua_checkstack(L, 4) == 0) return message;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, tracebackRef_);
        lua_pushvalue(thread, -1);
        lua_pushthread(thread);
        lua_xmove(thread, L, 2);
        var traced = lua_pcall(L, 2, 1, 0) == Ok ? Native.LuaApi.ToString(L, -1) : null;
        lua_settop(L, top);
        return traced ?? message;
    }

    const string TracebackSource = "local traceback = debug.traceback return function(m, co) return traceback(co, m) end";
    int tracebackRef_;

    /// <summary>Loads the Lua half; the binder's message handler and raiser must exist already.</summary>
    internal void Install()
    {
        var L = main_;
        tracebackRef_ = binder_.RefChunk(TracebackSource, "=thread traceback", results: 1);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(HookSource), "=watchdog") != Ok)
            throw new InvalidOperationException("watchdog chunk failed: " + Native.LuaApi.ToString(L, -1));
        binder_.PushHandler(Overdue, "overdue");
        lua_rawgeti(L, RegistryIndex, binder_.TracebackRef);
        lua_rawgeti(L, RegistryIndex, binder_.RaiserRef);
        if (lua_pcall(L, 3, 1, 0) != Ok) throw new InvalidOperationException("watchdog chunk failed: " + Native.LuaApi.ToString(L, -1));
        armRef_ = luaL_ref(L, RegistryIndex);
        Register(this);
    }

    /// <summary>
    /// (text?) → false when thread L's call is not over its limit; else the error that this call raised
    /// first, which a text given here becomes when there is none yet; true while there is none.
    /// </summary>
    int Overdue(nint L)
    {
        if (!IsOverdueFor(L))
        {
            lua_pushboolean(L, 0);
            return 1;
        }
        if (firstEpoch_ != epoch_ && lua_type(L, 1) == TString)
        {
            firstError_ = Native.LuaApi.ToString(L, 1);
            firstEpoch_ = epoch_;
            firstReported_ = false;
        }
        if (firstEpoch_ == epoch_) PushString(L, firstError_);
        else lua_pushboolean(L, 1);
        return 1;
    }

    // Main thread only: the first error raised for the deadline of epoch firstEpoch_, and whether it was reported.
    string? firstError_;
    long firstEpoch_ = -1;
    bool firstReported_;

    /// <summary>
    /// False when <paramref name="text"/> reports the error that ended the running (or last) call and that
    /// error has been reported already: every thread of an overdue call ends with it, and the first report,
    /// made nearest to where the call ran, is the one kept. Main thread.
    /// </summary>
    public bool ShouldReport(string text)
    {
        if (firstEpoch_ != epoch_ || firstError_ == null || !text.Contains(firstError_, StringComparison.Ordinal)) return true;
        if (firstReported_) return false;
        firstReported_ = true;
        return true;
    }

    /// <summary>
    /// The count hook that the watchdog thread arms. On the main thread, inside Lua: if the call it was
    /// armed for is still running and over its limit, it sets the Lua half in its place (through a
    /// protected call, so nothing can raise here); otherwise it takes itself off.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void ArmedHook(nint L, nint debugInfo)
    {
        try
        {
            var w = Of(MainThreadOf(L));
            if (w == null || !w.IsOverdueFor(L))
            {
                lua_sethook(L, null, 0, 0);
                return;
            }
            w.firedEpoch_ = w.epoch_;
            w.ArmLuaHooks(L);
        }
        catch (Exception)
        {
            // Nothing may escape into Lua; the watchdog thread arms the hook again at its next look.
        }
    }

    /// <summary>
    /// Sets the Lua half on every thread of the overdue call at once, so that a thread the error returns to
    /// raises at its next instruction, even the last one of its chunk. Each thread is pushed as Lua's
    /// debug.sethook pushes one: onto its own stack, then moved here.
    /// </summary>
    void ArmLuaHooks(nint L)
    {
        int top = lua_gettop(L);
        if (lua_checkstack(L, depth_ - base_ + 2) == 0) return;
        lua_rawgeti(L, RegistryIndex, armRef_);
        PushString(L, Message);
        int threads = 0;
        for (int i = base_; i < depth_; i++)
        {
            nint S = states_[i];
            if (S == L) lua_pushthread(L);
            else
            {
                if (lua_checkstack(S, 1) == 0) continue;
                lua_pushthread(S);
                lua_xmove(S, L, 1);
            }
            threads++;
        }
        lua_pcall(L, 1 + threads, 0, 0);
        lua_settop(L, top);
    }

    static nint MainThreadOf(nint L)
    {
        lua_rawgeti(L, RegistryIndex, RidxMainThread);
        nint main = lua_tothread(L, -1);
        lua_settop(L, -2);
        return main;
    }

    // ---------------- The watchdog thread ----------------

    static readonly List<ScriptWatchdog> watched_ = [];
    static readonly Dictionary<nint, ScriptWatchdog> byState_ = [];
    static Thread? thread_;

    static ScriptWatchdog? Of(nint main)
    {
        lock (watched_) return byState_.GetValueOrDefault(main);
    }

    static void Register(ScriptWatchdog w)
    {
        lock (watched_)
        {
            watched_.Add(w);
            byState_[w.main_] = w;
            if (thread_ != null) return;
            thread_ = new Thread(Watch) { IsBackground = true, Name = "Script watchdog" };
            thread_.Start();
        }
    }

    /// <summary>Stops watching; once it returns, the watchdog thread no longer touches the state (it may be closed).</summary>
    internal void Unregister()
    {
        lock (watched_)
        {
            watched_.Remove(this);
            byState_.Remove(main_);
        }
    }

    static void Watch()
    {
        while (true)
        {
            Thread.Sleep(SampleMilliseconds);
            long now = Environment.TickCount64;
            lock (watched_)
                foreach (var w in watched_) w.Look(now);
        }
    }

    /// <summary>One look at the running call: notes when its deadline was first seen, arms its threads once it is over.</summary>
    void Look(long now)
    {
        if (!enabled_ || Volatile.Read(ref depth_) == 0)
        {
            seenEpoch_ = -1;
            return;
        }
        long epoch = Volatile.Read(ref epoch_);
        int first = Volatile.Read(ref base_);
        long limit = first == 0 ? defaultLimitMs_ : Volatile.Read(ref limitMs_);
        if (epoch != seenEpoch_)
        {
            seenEpoch_ = epoch;
            seenAt_ = now;
            return;
        }
        if (limit <= 0 || now - seenAt_ < limit) return;
        Volatile.Write(ref overdueEpoch_, epoch);
        Volatile.Write(ref armed_, 1);
        // Armed again at every look while the call runs on: a hook that Lua code replaced comes back.
        for (int i = first; i < Volatile.Read(ref depth_); i++) Arm(i, epoch);
    }

    void Arm(int i, long epoch)
    {
        nint L = Volatile.Read(ref states_)[i];
        Interlocked.Exchange(ref hazard_, L);
        if (Volatile.Read(ref depth_) > i && Volatile.Read(ref states_)[i] == L && Volatile.Read(ref epoch_) == epoch)
            lua_sethook(L, &ArmedHook, MaskCount, 1);
        Volatile.Write(ref hazard_, 0);
    }
}
