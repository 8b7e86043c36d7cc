using System.Diagnostics;
using Boonjar.Platform;
using nkast.Aether.Physics2D.Controllers;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Boonjar.Bench.Game;

/// <summary>
/// Watches one frame through the engine's probe. The light form only times the physics steps; the
/// tracing form also counts the bytes and ticks of every part of the frame, and splits each physics
/// step into the host's own work around Aether and Aether's own step.
/// </summary>
internal sealed class FrameProbe : IFrameProbe
{
    public const int PhaseCount = (int)FramePhase.EndOfFrame + 1;

    // Pieces of one physics step, when tracing.
    public const int StepBeforeWorld = 0;   // host: moved bodies, materials, gravity shares; then Aether's new-pair search
    public const int StepAether = 1;        // Aether: contact update (incl. sensors), islands, solver, up to the last solved contact
    public const int StepAfterWorld = 2;    // the rest of World.Step (its new-pair search) and the host: poses written back, contacts, game hooks
    public const int StepUnsplit = 3;       // a step that solved no contact: Aether's step and the host's after-work together
    public const int StepPieceCount = 4;

    private readonly World _world;
    private readonly bool _trace;

    // This frame.
    public int Steps;
    public long StepTicks;         // inside PhysicsWorld2D.Step
    public long AetherTicks;       // inside World.Step, from Aether's own stopwatch (in Stopwatch ticks)
    public readonly long[] PhaseBytes = new long[PhaseCount];
    public readonly long[] PhaseTicks = new long[PhaseCount];
    public readonly long[] StepPieceBytes = new long[StepPieceCount];

    private long _stepStart;
    private long _markBytes, _markTicks;
    private long _worldBeganBytes, _lastSolveBytes;
    private bool _worldBegan, _solved;

    public FrameProbe(World world, bool trace)
    {
        _world = world;
        _trace = trace;
        if (trace)
        {
            // A do-nothing controller runs at the start of the world's step; the post-solve callback
            // runs for every solved contact, the last one right at the end of the solver.
            world.Add(new StepMark(this));
            world.ContactManager.PostSolve = OnPostSolve;
        }
    }

    public void FrameBegan()
    {
        Steps = 0;
        StepTicks = 0;
        AetherTicks = 0;
        if (!_trace) return;
        Array.Clear(PhaseBytes);
        Array.Clear(PhaseTicks);
        Array.Clear(StepPieceBytes);
        _markBytes = GC.GetAllocatedBytesForCurrentThread();
        _markTicks = Stopwatch.GetTimestamp();
    }

    public void PhaseEnded(FramePhase phase)
    {
        if (phase == FramePhase.FixedHooks)
        {
            if (_trace) Mark(phase);
            _worldBegan = _solved = false;
            _stepStart = Stopwatch.GetTimestamp();
            return;
        }
        if (phase == FramePhase.PhysicsStep)
        {
            long end = Stopwatch.GetTimestamp();
            Steps++;
            StepTicks += end - _stepStart;
            AetherTicks += _world.UpdateTime.Ticks;
            if (!_trace) return;
            long before = _markBytes;
            long now = GC.GetAllocatedBytesForCurrentThread();
            long began = _worldBegan ? _worldBeganBytes : before;
            StepPieceBytes[StepBeforeWorld] += began - before;
            if (_solved)
            {
                StepPieceBytes[StepAether] += _lastSolveBytes - began;
                StepPieceBytes[StepAfterWorld] += now - _lastSolveBytes;
            }
            else
            {
                StepPieceBytes[StepUnsplit] += now - began;
            }
            Mark(phase);
            return;
        }
        if (_trace) Mark(phase);
    }

    private void Mark(FramePhase phase)
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        PhaseBytes[(int)phase] += b - _markBytes;
        PhaseTicks[(int)phase] += t - _markTicks;
        _markBytes = b;
        _markTicks = t;
    }

    private void OnWorldStepBegan()
    {
        _worldBeganBytes = GC.GetAllocatedBytesForCurrentThread();
        _worldBegan = true;
    }

    private void OnPostSolve(Contact contact, ContactVelocityConstraint impulse)
    {
        _lastSolveBytes = GC.GetAllocatedBytesForCurrentThread();
        _solved = true;
    }

    private sealed class StepMark : Controller
    {
        private readonly FrameProbe _probe;
        public StepMark(FrameProbe probe) { _probe = probe; }
        public override void Update(float dt) => _probe.OnWorldStepBegan();
    }
}
