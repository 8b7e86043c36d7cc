/*
 * Exercises the tween system end to end on a headless engine: easing curves, timing, kills, loops,
 * shakes, object lifetime, completions and allocation. A typical test creates game objects, starts
 * tweens on their transforms or components, steps time with Frames and then reads the values back.
 * Objects are created without naming an engine, yet their tweens are counted in _engine.Tweens, so
 * the engine has to exist before them. xUnit builds a new instance of the class for each test
 * case, which gives every case its own engine, seeded with 1, and its own temporary folder, both
 * cleaned up in Dispose.
 */
using System.Numerics;
using Boonjar.Platform.Services;
using Boonjar.Platform.Tweening;
using Boonjar.Platform.UI;
using Xunit;

namespace Boonjar.Platform.Tests;

public sealed class TweenTests : IDisposable
{
    // A power of two, so that frame times add up exactly and pass boundaries land on frames.
    private const float Step = 1f / 64f;

    /// <summary>
    /// The random part keeps cases from sharing a data folder, even when several test runs overlap
    /// on one machine.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boonjar-tween-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the seed test disposes this engine and puts a second one in its place;
    /// Dispose then closes whichever is current.
    /// </summary>
    private Engine _engine;

    public TweenTests() => _engine = NewEngine(_dir, seed: 1);

    /// <summary>
    /// The engine goes first because the folder being deleted is its data folder. A missing folder
    /// raises DirectoryNotFoundException, which is an IOException, so it is ignored just like a
    /// file still in use; other kinds of exception would still fail the test.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Engine NewEngine(string dir, int seed) =>
        new(new EngineOptions { DataDir = dir, Seed = seed, LogToStderr = false }, new HeadlessBackend());

    /// <summary>
    /// Advances game time by count frames of dt seconds. With the default step 64 frames make one
    /// second, so the frame counts in the tests read as 64ths of a second.
    /// </summary>
    private void Frames(int count, float dt = Step)
    {
        for (int i = 0; i < count; i++) _engine.RunFrame(dt);
    }

    /// <summary>
    /// The tolerance is absolute, not relative. A NaN in either value makes the comparison false,
    /// so it fails the test instead of slipping through.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    // --- eases ---

    public static TheoryData<Ease> AllEases()
    {
        // Filled from the enum itself, so an ease added later is tested without touching this
        // list.
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsExactlyAtZeroEndsExactlyAtOneAndHasNoJumpAtTheEnds(Ease ease)
    {
        // Exact comparisons: the ends must be 0 and 1 to the bit, since tweens are expected to
        // land precisely on their end values. Input outside 0 to 1 is held to the nearer end, and
        // NaN gives the start.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(0f, Eases.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Eases.Evaluate(ease, 3f));
        Assert.Equal(0f, Eases.Evaluate(ease, float.NaN));

        // Forced ends must not hide a curve that misses them.
        Near(0f, Eases.Evaluate(ease, 1e-6f), 0.01f);
        // 1 - 1e-6 is still below 1 as a float, so this samples the curve just before its end. The
        // 0.01 leaves room for exponential curves: 1 - 2^(-10t) only reaches about 0.999 there.
        Near(1f, Eases.Evaluate(ease, 1f - 1e-6f), 0.01f);
        // The band is wider than 0 to 1 because the back and elastic curves overshoot; the elastic
        // crest alone reaches about 1.354.
        for (int i = 1; i < 1000; i++)
        {
            float v = Eases.Evaluate(ease, i / 1000f);
            Assert.True(float.IsFinite(v) && v > -0.5f && v < 1.5f, $"{ease}({i / 1000f}) = {v}");
        }
    }

    /// <summary>
    /// Checks out(t) = 1 - in(1 - t) on a grid of 199 points. With the quad pair at t = 0.5, in
    /// gives 0.25 and out gives 0.75. The last argument says whether the first half of the in-out
    /// curve is the in curve at half size and double speed.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, true)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, true)]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine, true)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack, false)] // the in-out back overshoots more
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc, true)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, true)]
    [InlineData(Ease.InFlash, Ease.OutFlash, Ease.InOutFlash, true)]
    [InlineData(Ease.InElastic, Ease.OutElastic, null, false)]
    public void InAndOutCurvesMirrorEachOtherAndInOutIsSymmetric(Ease inEase, Ease outEase, Ease? inOut, bool inOutIsHalvedIn)
    {
        for (int i = 1; i < 200; i++)
        {
            float t = i / 200f;
            Near(1f - Eases.Evaluate(inEase, 1f - t), Eases.Evaluate(outEase, t), 1e-4f);
            // The elastic row passes null because it checks only the in and out pair, so the
            // remaining checks are skipped.
            if (inOut is not Ease io) continue;
            Near(1f - Eases.Evaluate(io, 1f - t), Eases.Evaluate(io, t), 1e-4f);
            // For quad at t = 0.25 this is 0.5 * in(0.5) = 0.125. Only the first half needs
            // checking, as the symmetry check above fixes the second half.
            if (inOutIsHalvedIn && t < 0.5f) Near(0.5f * Eases.Evaluate(inEase, 2f * t), Eases.Evaluate(io, t), 1e-4f);
        }
    }

    /// <summary>
    /// Pins the formulas to values worked out by hand, which the symmetry test cannot do. OutQuad
    /// is 1 - 0.5² = 0.75, InCirc is 1 - √(1 - 0.36) = 0.2, OutExpo is 1 - 2^-5 = 0.96875, and the
    /// elastic crest is 1 + 2^-1.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutElastic, 0.15f, 1.3535534f)] // first crest: amplitude 1, period 0.3
    [InlineData(Ease.InOutFlash, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 0.25f, 0.103515625f)] // smooth: flat start, same curve as the in-out flash
    [InlineData(Ease.InFlash, 0.5f, 0.2070313f)] // speeds up: well below the straight line at half time
    [InlineData(Ease.OutFlash, 0.5f, 0.7929688f)]
    public void KnownPointsOfTheCurves(Ease ease, float t, float expected) => Near(expected, Eases.Evaluate(ease, t), 1e-5f);

    [Fact]
    public void OutBackPeaksAboutTenPercentPastTheEndAtAboutFiftyEightPercent()
    {
        // Finds the top by sampling 10001 points. The strict comparison keeps the first of equal
        // samples, and the grid of 0.0001 is far finer than the 0.01 allowed for the position.
        float peak = float.MinValue, at = 0f;
        for (int i = 0; i <= 10000; i++)
        {
            float v = Eases.Evaluate(Ease.OutBack, i / 10000f);
            if (v > peak) (peak, at) = (v, i / 10000f);
        }
        Near(1.1f, peak, 0.002f);
        Near(0.58f, at, 0.01f);
    }

    // --- timing ---

    [Fact]
    public void ATweenWithoutAnEaseRunsOutQuad()
    {
        var go = new GameObject("x");
        var t = go.transform.TweenLocalMoveX(10f, 1f);
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        Assert.Equal(Ease.OutQuad, t.Ease);
        // Half of the one second has passed, where OutQuad gives 0.75, hence 7.5 out of 10; a
        // linear tween would be at 5.
        Frames(32);
        Near(7.5f, go.transform.localPosition.X);
    }

    /// <summary>
    /// The first array in each row adds up to 0.2 s, half of the tween, cut into different frame
    /// lengths. The second adds at least another 0.2 s, and often more, so the last frame
    /// overshoots the end. The result must not depend on how time is sliced.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f }, new[] { 0.2f, 0.1f })]
    [InlineData(new[] { 0.05f, 0.1f, 0.05f }, new[] { 0.07f, 0.033f, 0.25f })]
    [InlineData(new[] { 0.01f, 0.01f, 0.17f, 0.01f }, new[] { 0.1999f, 0.0001f, 0.02f })]
    public void ScaleInFollowsGameTimeAndLandsExactlyOnOne(float[] firstFifth, float[] rest)
    {
        var go = new GameObject("fruit");
        go.transform.localScale = new Vector3(0.2f);
        int completed = 0;
        var t = go.transform.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack).OnComplete(() => completed++);

        foreach (float dt in firstFifth) _engine.RunFrame(dt);
        // At half time the value is start + (end - start) * ease(0.5), here from 0.2 to 1. The
        // looser tolerance absorbs rounding, since steps like 0.01 do not add up exactly.
        float expected = 0.2f + 0.8f * Eases.Evaluate(Ease.OutBack, 0.5f);
        Near(expected, go.transform.localScale.X, 1e-4f);
        Assert.Equal(go.transform.localScale.X, go.transform.localScale.Z);
        Assert.Equal(0, completed);

        foreach (float dt in rest) _engine.RunFrame(dt);
        // Exact equality on purpose: a late final frame must neither overshoot nor leave a
        // rounding remainder on the scale.
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
    }

    /// <summary>
    /// The delay comes before the duration rather than out of it: 0.5 s of waiting plus 1 s of
    /// motion. After 32 frames x is still exactly 0, after 64 it is halfway at 5, and after 96 it
    /// is done.
    /// </summary>
    [Fact]
    public void ADelayHoldsTheStartThenRunsTheWholeTween()
    {
        var go = new GameObject("x");
        go.transform.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(32);
        Assert.Equal(0f, go.transform.localPosition.X);
        Frames(32);
        Near(5f, go.transform.localPosition.X);
        Frames(32);
        Assert.Equal(10f, go.transform.localPosition.X);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
    }

    // --- kill ---

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillWithoutCompletingLeavesTheValueAndNeverRunsTheCompletion(bool throughTheTween)
    {
        // The second object carries a tween of its own, which shows that a kill by target leaves
        // other targets alone.
        var go = new GameObject("x");
        var other = new GameObject("other");
        int completed = 0;
        var t = go.transform.TweenLocalMove(new Vector3(10, 4, 0), 1f).OnComplete(() => completed++);
        var keep = other.transform.TweenLocalMoveX(1f, 1f);
        Frames(32);
        var where = go.transform.localPosition;
        Assert.True(Tweens.IsTweening(go.transform));

        // Both routes must have the same effect. The one by target also returns how many tweens it
        // ended, 1 here; a repeat below returns 0 because nothing is left.
        if (throughTheTween) t.Kill();
        else Assert.Equal(1, Tweens.Kill(go.transform));

        Assert.False(t.IsActive);
        Assert.False(Tweens.IsTweening(go.transform));
        Assert.Equal(0, Tweens.Kill(go.transform));
        Assert.True(keep.IsActive);
        // In total 96 frames have now run, well past the one second both tweens were given, so a
        // kill that only paused the first would show up.
        Frames(64);
        Assert.Equal(where, go.transform.localPosition);
        Assert.Equal(0, completed);
        Assert.Equal(1f, other.transform.localPosition.X);
    }

    /// <summary>
    /// Where a completing kill lands depends on the final pass, not the current one. A yoyo with
    /// two passes ends back at 0, one with three ends at 10. An endless yoyo has no last pass and
    /// goes to the end value, 10.
    /// </summary>
    [Theory]
    [InlineData(1, LoopType.Restart, 10f)]
    [InlineData(3, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 10f)]
    [InlineData(-1, LoopType.Yoyo, 10f)]
    public void KillWithCompleteJumpsToTheEndOfTheLastPassAndCompletesOnce(int loops, LoopType type, float endX)
    {
        var go = new GameObject("x");
        int completed = 0;
        var t = go.transform.TweenLocalMoveX(10f, 1f).SetLoops(loops, type).OnComplete(() => completed++);
        // 20 frames are about 0.31 s, so the kill arrives during the first pass in all rows.
        Frames(20);

        Assert.Equal(1, Tweens.Kill(go.transform, complete: true));
        Assert.Equal(endX, go.transform.localPosition.X);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);

        // Once over, the tween stays over: more frames, a kill through the tween and a kill by
        // target must neither move the object nor run the completion again.
        Frames(200);
        t.Kill(complete: true);
        Assert.Equal(0, Tweens.Kill(go.transform, complete: true));
        Assert.Equal(endX, go.transform.localPosition.X);
        Assert.Equal(1, completed);
    }

    // --- loops ---

    [Theory]
    [InlineData(Ease.InOutFlash)]
    [InlineData(Ease.OutQuad)] // lopsided: the way back must replay it, not flip it
    [InlineData(Ease.InExpo)]
    public void EndlessYoyoKeepsBouncingBetweenStartAndEndAlongTheSameMotion(Ease ease)
    {
        var go = new GameObject("DeadLine");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.color = new Color(1, 0.5f, 0.25f, 0f);
        int completed = 0;
        var t = sr.TweenFade(1f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(ease).OnComplete(() => completed++);

        // Holds the alpha for frames 1 to 63 of the latest forward pass, indexed by frame, for
        // comparison with the pass that follows.
        var forth = new float[64];
        for (int second = 0; second < 10; second++)
        {
            for (int f = 1; f <= 64; f++)
            {
                Frames(1);
                float a = sr.color.a;
                Assert.InRange(a, 0f, 1f);
                // The turning frame is checked exactly after the inner loop. Otherwise, on the way
                // back frame 1 is matched with forth[63], frame 2 with forth[62], and so on.
                if (f == 64) continue;
                if (second % 2 == 0) forth[f] = a;
                else Near(forth[64 - f], a, 1e-5f); // the way back is the way forth in reverse
            }
            Assert.Equal(second % 2 == 0 ? 1f : 0f, sr.color.a);
        }
        Assert.True(t.IsActive);
        Assert.Equal(0, completed);
        // Ten passes are an even number, so the alpha is back at 0, and the fade has left red,
        // green and blue as they were.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0f), sr.color);
    }

    [Theory]
    [InlineData(3, LoopType.Restart, 2.5f, 10f)]
    [InlineData(2, LoopType.Yoyo, 7.5f, 0f)]
    [InlineData(3, LoopType.Yoyo, 7.5f, 10f)]
    public void CountedLoopsRunEveryPassThenCompleteOnce(int loops, LoopType type, float xInSecondPass, float endX)
    {
        var go = new GameObject("x");
        int completed = 0;
        go.transform.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);

        // A quarter of the way into the second pass. A restart is then at 2.5, while a yoyo is on
        // its way back from 10 and so at 7.5.
        Frames(80); // 1.25 s
        Assert.Equal(xInSecondPass, go.transform.localPosition.X);
        // Brings the total to 64 * loops - 1, one frame short of the end; for three loops that is
        // 80 + 111 = 191. The next single frame must then finish the tween.
        Frames(64 * loops - 81);
        Assert.Equal(0, completed);
        Assert.True(Tweens.IsTweening(go.transform));
        Frames(1);
        Assert.Equal(endX, go.transform.localPosition.X);
        Assert.Equal(1, completed);
        Frames(128);
        Assert.Equal(1, completed);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
    }

    // --- shake ---

    [Theory]
    [InlineData(ShakeRandomnessMode.Full, true)]
    [InlineData(ShakeRandomnessMode.Full, false)]
    [InlineData(ShakeRandomnessMode.Harmonic, true)]
    public void ShakeStaysWithinStrengthAndEndsExactlyAtTheStart(ShakeRandomnessMode mode, bool fadeOut)
    {
        // The parent sits away from the origin and the child has an offset of its own, so a shake
        // that mixes up local and world positions, or drops the start offset, fails here.
        var fruit = new GameObject("fruit");
        fruit.transform.localPosition = new Vector3(1.3f, -2.7f, 0f);
        var picture = new GameObject("picture", fruit.transform);
        var start = new Vector3(0.1f, -0.03f, 0.5f);
        picture.transform.localPosition = start;
        var startWorld = picture.transform.position;
        const float strength = 0.05f;

        picture.transform.TweenShakePosition(1.5f, strength, 13, 65f, false, fadeOut, mode);
        float most = 0f, mostLate = 0f;
        // The 1.5 s shake takes 96 frames. This loop covers the first 95 and leaves the last one
        // for the exact check of the resting place.
        for (int f = 1; f < 96; f++)
        {
            Frames(1);
            var p = picture.transform.position;
            Near(startWorld.Z, p.Z, 1e-5f);
            float d = Vector3.Distance(p, startWorld);
            Assert.True(d <= strength + 1e-5f, $"frame {f}: {d} from the start");
            most = MathF.Max(most, d);
            if (f > 86) mostLate = MathF.Max(mostLate, d);
        }
        // Staying within the limit would be trivial for a shake that does nothing, so it must also
        // reach more than 0.02 of its 0.05. With fade-out, the last nine frames before the end
        // must stay below 0.0075.
        Assert.True(most > strength * 0.4f, $"barely moved: {most}");
        if (fadeOut) Assert.True(mostLate < strength * 0.15f, $"still shaking hard at the end: {mostLate}");

        Frames(1);
        Assert.Equal(start, picture.transform.localPosition);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
    }

    [Fact]
    public void ShakeLeavesTheGameRandomSequenceAloneAndRepeatsWithTheSameSeed()
    {
        // Records 40 frames at 1/60 s, about 0.67 s, so the path covers the whole 0.5 s shake and
        // the rest after it. It must be given the engine that is current, as the new object does
        // not name one.
        List<Vector3> Record(Engine engine)
        {
            var go = new GameObject("x");
            go.transform.TweenShakePosition(0.5f, 0.3f, 20, 90f, false, true, ShakeRandomnessMode.Harmonic);
            var path = new List<Vector3>();
            for (int i = 0; i < 40; i++)
            {
                engine.RunFrame(1f / 60f);
                path.Add(go.transform.localPosition);
            }
            return path;
        }

        var first = Record(_engine);
        // A fresh generator with the same seed must agree with the engine's next number, which
        // holds only if the shake drew nothing from the engine's generator.
        Assert.Equal(new GameRandom(1).NextUInt(), _engine.Random.NextUInt());
        _engine.Dispose();

        // The first engine is closed before the second is built. Its folder lies inside _dir, so
        // the clean-up in Dispose removes both.
        _engine = NewEngine(Path.Combine(_dir, "again"), seed: 1);
        Assert.Equal(first, Record(_engine));
    }

    // --- lifetime ---

    [Fact]
    public void DestroyingAnObjectKillsTheTweensOfItAndEverythingBelowIt()
    {
        var root = new GameObject("fruit");
        var child = new GameObject("picture", root.transform);
        var sr = child.AddComponent<SpriteRenderer>();
        var grandchild = new GameObject("sound", child.transform);
        var source = grandchild.AddComponent<AudioSource>();
        var bystander = new GameObject("other");
        int completed = 0;
        root.transform.TweenScale(Vector3.One * 2, 1f).OnComplete(() => completed++);
        child.transform.TweenShakePosition(1f, 0.1f, 10, 90f, false, true, ShakeRandomnessMode.Full).OnComplete(() => completed++);
        sr.TweenColor(Color.red, 1f).SetLoops(-1, LoopType.Yoyo);
        source.TweenVolume(0f, 1f).OnComplete(() => completed++);
        // Adding 100 instead of 1 makes the final count tell which completions ran: exactly 100
        // means this one ran once and none of the killed ones did.
        bystander.transform.TweenLocalMoveY(3f, 0.5f).OnComplete(() => completed += 100);
        Frames(8);

        // Of five tweens this ends three, those on the child's transform, on its sprite and on the
        // audio source one level down. The ones on the root and the bystander remain.
        _engine.Tweens.KillUnder(child);
        Assert.Equal(2, _engine.Tweens.ActiveCount); // the picture, its colour and its sound are gone
        Assert.True(Tweens.IsTweening(root.transform));

        GameObject.Destroy(root);
        Assert.Equal(1, _engine.Tweens.ActiveCount);
        Assert.False(Tweens.IsTweening(sr));
        Frames(64);
        Assert.Equal(100, completed);
        Assert.Equal(3f, bystander.transform.localPosition.Y);
    }

    [Fact]
    public void ATweenOnAnAlreadyDestroyedObjectIsDroppedSilently()
    {
        var go = new GameObject("x");
        var sr = go.AddComponent<SpriteRenderer>();
        GameObject.Destroy(go);
        int completed = 0;
        sr.TweenFade(0f, 0.1f).OnComplete(() => completed++);
        // The zero duration makes this the tween most likely to finish at once; even so, its
        // completion must not run on a destroyed object.
        go.transform.TweenLocalMoveX(5f, 0f).OnComplete(() => completed++);
        Frames(16);
        Assert.Equal(0, completed);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
        Assert.Equal(1f, sr.color.a);
        Assert.Equal(0, _engine.Log.ErrorCount);
    }

    [Fact]
    public void TweensKeepRunningWhileTheirObjectIsHidden()
    {
        var window = new GameObject("window");
        var panel = new GameObject("panel", window.transform);
        var backdrop = new GameObject("backdrop", window.transform).AddComponent<Image>();
        backdrop.color = new Color(0, 0, 0, 0.6f);
        panel.transform.TweenLocalMoveY(-1000f, 0.2f).SetEase(Ease.InCirc).OnComplete(() => window.SetActive(false));
        backdrop.TweenFade(0f, 0.2f).SetEase(Ease.InCirc);
        // Hidden right after the tweens start, so all their frames run while the window is
        // inactive. 13 frames are about 0.203 s, just past the 0.2 s duration.
        window.SetActive(false);
        Frames(13);
        Assert.Equal(-1000f, panel.transform.localPosition.Y);
        Assert.Equal(0f, backdrop.color.a);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
    }

    // --- completions ---

    [Fact]
    public void ACompletionCanStartKillAndDestroySafely()
    {
        var go = new GameObject("panel");
        var later = new GameObject("later");
        var doomed = new GameObject("doomed");
        Tween first = null, next = null;
        int laterDone = 0, killedOwn = -1, killedLater = -1;
        // The callback refers to the variable being assigned here. That works because it first
        // runs in a later frame, when the variable already holds the tween.
        first = go.transform.TweenLocalMoveX(10f, 0.25f).SetEase(Ease.Linear).OnComplete(() =>
        {
            first.Kill(complete: true); // itself: already over
            killedOwn = Tweens.Kill(go.transform);
            next = go.transform.TweenLocalMoveX(20f, 0.25f).SetEase(Ease.Linear);
            killedLater = Tweens.Kill(later.transform);
            GameObject.Destroy(doomed);
        });
        later.transform.TweenLocalMoveX(1f, 1f).OnComplete(() => laterDone++);
        doomed.transform.TweenLocalMoveX(1f, 1f);
        Frames(15);
        float laterX = later.transform.localPosition.X;

        // Frame 16 completes the 0.25 s move. The callback then changes the set of running tweens
        // in the middle of an update: it adds one, kills one and destroys the target of another.
        Frames(1); // the first move ends here
        Assert.Equal((0, 1), (killedOwn, killedLater));
        Assert.Equal(0, _engine.Log.ErrorCount);
        Assert.Equal(10f, go.transform.localPosition.X); // the new move starts next frame
        // The later tween was killed before its turn in this same frame, so it still has its
        // position from frame 15.
        Assert.Equal(laterX, later.transform.localPosition.X);
        Assert.True(next.IsActive);
        Assert.Equal(1, _engine.Tweens.ActiveCount);

        Frames(1);
        // One frame is 1/16 of the 0.25 s move from 10 to 20, hence 10 + 10/16 = 10.625.
        Near(10.625f, go.transform.localPosition.X);
        Frames(15);
        Assert.Equal(20f, go.transform.localPosition.X);
        Assert.Equal(0, laterDone);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
    }

    [Fact]
    public void ACompletionThatThrowsIsLoggedAndTheOthersCarryOn()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.transform.TweenLocalMoveX(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        b.transform.TweenLocalMoveX(2f, 0.2f);
        // 0.25 s is enough for both moves. A count of exactly one error also shows that the failed
        // completion is not tried again in later frames.
        Frames(16);
        Assert.Equal(1, _engine.Log.ErrorCount);
        Assert.Equal(1f, a.transform.localPosition.X);
        Assert.Equal(2f, b.transform.localPosition.X);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
    }

    // --- targets ---

    [Theory]
    [InlineData("move")]
    [InlineData("moveX")]
    [InlineData("moveY")]
    [InlineData("scale")]
    [InlineData("spriteColor")]
    [InlineData("spriteFade")]
    [InlineData("imageColor")]
    [InlineData("textFade")]
    [InlineData("volume")]
    public void EveryKindReachesItsEndExactlyAndBelongsToItsOwnTarget(string kind)
    {
        var go = new GameObject("x");
        // Three different coordinates, so that a single-axis move that disturbs another axis is
        // noticed.
        go.transform.localPosition = new Vector3(1, 2, 3);
        var sr = go.AddComponent<SpriteRenderer>();
        var image = go.AddComponent<Image>();
        var text = go.AddComponent<Text>();
        var source = go.AddComponent<AudioSource>();
        sr.color = image.color = text.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        source.volume = 0.3f;

        (Tween Tween, object Target, Func<bool> AtEnd) row = kind switch
        {
            "move" => (go.transform.TweenLocalMove(new Vector3(-4, 5, 6), 0.3f), (object)go.transform,
                () => go.transform.localPosition == new Vector3(-4, 5, 6)),
            "moveX" => (go.transform.TweenLocalMoveX(7f, 0.3f), go.transform, () => go.transform.localPosition == new Vector3(7, 2, 3)),
            "moveY" => (go.transform.TweenLocalMoveY(7f, 0.3f), go.transform, () => go.transform.localPosition == new Vector3(1, 7, 3)),
            "scale" => (go.transform.TweenScale(new Vector3(0.1f, 2, 3), 0.3f), go.transform,
                () => go.transform.localScale == new Vector3(0.1f, 2, 3)),
            "spriteColor" => (sr.TweenColor(new Color(1, 0, 0, 1), 0.3f), sr, () => sr.color == new Color(1, 0, 0, 1)),
            "spriteFade" => (sr.TweenFade(0.1f, 0.3f), sr, () => sr.color == new Color(0.2f, 0.4f, 0.6f, 0.1f)),
            "imageColor" => (image.TweenColor(new Color(0, 0, 0, 0.6f), 0.3f), image, () => image.color == new Color(0, 0, 0, 0.6f)),
            "textFade" => (text.TweenFade(0f, 0.3f), text, () => text.color == new Color(0.2f, 0.4f, 0.6f, 0f)),
            "volume" => (source.TweenVolume(0.9f, 0.3f), source, () => source.volume == 0.9f),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        var (tween, target, atEnd) = row;

        Assert.Same(target, tween.Target);
        Assert.Equal(0.3f, tween.Duration);
        // A tween is found only through the very object it was started on. The game object itself
        // never counts as the target, and neither do the sibling components.
        foreach (object other in new object[] { go, go.transform, sr, image, text, source })
            Assert.Equal(ReferenceEquals(other, target), Tweens.IsTweening(other));
        // 10 frames are about 0.16 s of the 0.3 s; the next 10 bring the total to 0.31 s, just
        // past the end.
        Frames(10);
        Assert.False(atEnd());
        Frames(10);
        Assert.True(atEnd());
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void AxisMovesAndFadesLeaveTheOtherChannelsToWhoeverSetsThem()
    {
        var go = new GameObject("x");
        var sr = go.AddComponent<SpriteRenderer>();
        go.transform.TweenLocalMoveX(4f, 0.5f);
        sr.TweenFade(0f, 0.5f);
        Frames(8);
        // Changes the channels the tweens do not own while they are running. If a tween wrote back
        // a whole position or colour remembered from its start, these values would be lost by the
        // end.
        go.transform.localPosition = new Vector3(go.transform.localPosition.X, 9f, -1f);
        sr.color = new Color(0.1f, 0.2f, 0.3f, sr.color.a);
        Frames(32);
        Assert.Equal(new Vector3(4f, 9f, -1f), go.transform.localPosition);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), sr.color);
    }

    // --- memory ---

    [Fact]
    public void SteadyPlayWithFiftyTweensAllocatesNothing()
    {
        var transforms = new List<Transform>();
        // Ten tweens of each of five kinds, all looping without end, so the set stays the same
        // size throughout the measurement.
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("t" + i);
            var sr = go.AddComponent<SpriteRenderer>();
            var img = go.AddComponent<Image>();
            var src = go.AddComponent<AudioSource>();
            transforms.Add(go.transform);
            switch (i % 5)
            {
                case 0: go.transform.TweenLocalMove(new Vector3(i, 1, 0), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack); break;
                case 1: go.transform.TweenShakePosition(0.9f, 0.05f, 13, 65f, false, true, ShakeRandomnessMode.Full).SetLoops(-1); break;
                case 2: sr.TweenColor(Color.red, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutFlash); break;
                case 3: img.TweenFade(0f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic); break;
                default: src.TweenVolume(0.2f, 0.6f).SetLoops(-1); break;
            }
        }
        var pulsing = new GameObject("score").transform;
        Action<int> play = frame =>
        {
            // The score's pulse: killed and started again every few frames, as merges do.
            if (frame % 4 == 0)
            {
                Tweens.Kill(pulsing);
                pulsing.localScale = new Vector3(0.9f);
                pulsing.TweenScale(Vector3.One, 0.7f).SetEase(Ease.OutElastic);
            }
            // Updates the tweens directly instead of running a whole frame, so that allocations
            // elsewhere in the engine do not count.
            _engine.Tweens.Update(1f / 60f);
        };
        // Warm-up: the pulse is restarted five times here, so one-time costs such as first-use
        // allocations fall outside the measured span.
        for (int f = 0; f < 20; f++) play(f);

        // The counter covers this thread only, so work by tests on other threads does not disturb
        // it. The 100 measured frames include 25 kills and restarts of the pulse, which must not
        // allocate either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++) play(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The 50 endless tweens plus one pulse. The last restart came at frame 96, so that pulse
        // is only four frames into its 0.7 s, and the killed ones are not counted.
        Assert.Equal(51, _engine.Tweens.ActiveCount);
    }
}
