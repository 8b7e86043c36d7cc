using System.Numerics;
using System.Reflection;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Testing;

namespace Boonjar.Game.Tests;

/// <summary>Small helpers for setting up situations on the real field.</summary>
internal static class Field
{
    public static T Private<T>(object obj, string field) =>
        (T)obj.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(obj)!;

    public static void SetPrivate(object obj, string field, object value) =>
        obj.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.SetValue(obj, value);

    public static void Call(object obj, string method, params object[] args) =>
        obj.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.Invoke(obj, args);

    /// <summary>Puts a free pool fruit into play as a fruit of that kind, the way a merge would.</summary>
    public static Fruit Place(GameHarness h, Fruit.FruitType kind, float x, float y, bool simulated = true, float age = 10f)
    {
        var gm = h.Get<GameManager>();
        var f = gm.FruitPool.First(p => !p.bActive);
        var t = gm.FruitData[(int)kind];
        f.bActive = true;
        f.SpawnElapsedTime = age;
        f.MyType = kind;
        f.NormalSprite = t.NormalSprite;
        f.WinkSprite = t.WinkSprite;
        f.StartSprite = t.StartSprite;
        f.GameOverSprite = t.GameOverSprite;
        f.MyCollider.radius = t.MyCollider.radius;
        f.transform.position = new Vector3(x, y, 0);
        f.transform.localScale = Vector3.One;
        f.gameObject.SetActive(true);
        f.MyRigidbody2D.simulated = simulated;
        f.MyRigidbody2D.velocity = Vector2.Zero;
        return f;
    }

    public static int ActiveCount(GameHarness h) => h.Get<GameManager>().FruitPool.Count(f => f.bActive);

    public static float Radius(GameHarness h, Fruit.FruitType kind) => h.Get<GameManager>().FruitData[(int)kind].MyCollider.radius;

    /// <summary>Drops the waiting fruit at x through the real pointer path and waits for the next one.</summary>
    public static void DropAt(GameHarness h, float x, bool waitForNext = true)
    {
        var gm = h.Get<GameManager>();
        h.RunUntil(() => gm.CurrentFruit != null, 3f);
        h.PointerDown(x, 0);
        h.PointerMove(x, 0);
        h.PointerUp(x, 0);
        if (waitForNext) h.RunUntil(() => gm.CurrentFruit != null, 3f);
    }

    /// <summary>A value from the save file on disk, as a fresh run would read it.</summary>
    public static int StoredInt(GameHarness h, string key, int fallback)
    {
        var (store, settings) = StoredFile(h);
        return store.Read(key, fallback, settings);
    }

    /// <summary>A date from the save file on disk; the maximum date-time when the key is missing.</summary>
    public static DateTime StoredDate(GameHarness h, string key)
    {
        var (store, settings) = StoredFile(h);
        return store.Read(key, DateTime.MaxValue, settings);
    }

    private static (Boonjar.Platform.Storage.SaveStore, Boonjar.Platform.Storage.SaveSettings) StoredFile(GameHarness h)
    {
        var log = new Boonjar.Platform.Diagnostics.DiagnosticLog(null, false);
        var store = new Boonjar.Platform.Storage.SaveStore(h.DataDir, log);
        store.Cache("SaveFile");
        return (store, new Boonjar.Platform.Storage.SaveSettings("SaveFile"));
    }

    public static string SaveFilePath(GameHarness h) => Path.Combine(h.DataDir, "SaveFile.json");

    /// <summary>Removes the save file from disk, so that the next store shows itself by making it again.</summary>
    public static void ForgetSaveFile(GameHarness h) => File.Delete(SaveFilePath(h));

    public static bool SaveFileExists(GameHarness h) => File.Exists(SaveFilePath(h));
}
