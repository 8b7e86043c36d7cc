using Boonjar.Game;
using nkast.Aether.Physics2D.Dynamics;

namespace Boonjar.Bench.Physics;

internal static class Box
{
    public static int FruitsInPlay(GameManager gm)
    {
        int n = 0;
        foreach (var f in gm.FruitPool)
            if (f.bActive && f.MyRigidbody2D.simulated) n++;
        return n;
    }

    public static int TouchingContacts(World world)
    {
        int n = 0;
        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
            if (c.IsTouching && c.Enabled && !c.FixtureA.IsSensor && !c.FixtureB.IsSensor) n++;
        return n;
    }

    /// <summary>Bodies that take part in collisions: enabled, with at least one fixture that is not a sensor.</summary>
    public static bool Collides(Body b)
    {
        if (!b.Enabled) return false;
        foreach (var f in b.FixtureList)
            if (!f.IsSensor) return true;
        return false;
    }
}
