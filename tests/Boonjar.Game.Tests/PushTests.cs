using System.Numerics;
using Boonjar.Game;
using Boonjar.Testing;
using Xunit;
using static Boonjar.Game.Fruit.FruitType;

namespace Boonjar.Game.Tests;

/// <summary>The push a new fruit gives its neighbours: checked on the forces waiting for the next step.</summary>
public class PushTests
{
    private const float Impact = 124.13f;

    // Merges two apples at (0, 0) into a pear N of radius R; the neighbours are placed before.
    private static (GameManager gm, float R) MergeAtOrigin(GameHarness h)
    {
        var gm = h.Get<GameManager>();
        var a = Field.Place(h, Apple, -0.5f, 0f, simulated: false);
        var b = Field.Place(h, Apple, 0.5f, 0f, simulated: false);
        gm.MergeFruit(a, b);
        return (gm, Field.Radius(h, Pear));
    }

    [Fact]
    public void Neighbours_strictly_inside_the_reach_are_pushed_outwards()
    {
        using var h = GameHarness.Start();
        float R = Field.Radius(h, Pear), r = Field.Radius(h, Cherry);
        float reach = R + 2 * r;
        var inside = Field.Place(h, Cherry, reach - 0.01f, 0f);
        var exactly = Field.Place(h, Cherry, 0f, -reach);
        var far = Field.Place(h, Cherry, -(reach + 0.5f), 0f);
        MergeAtOrigin(h);

        var f = inside.MyRigidbody2D.totalForce;
        Assert.Equal(1f * Impact, f.X, 2); // direction (1, 0) times its own mass 1
        Assert.Equal(0f, f.Y, 4);
        Assert.Equal(Vector2.Zero, exactly.MyRigidbody2D.totalForce);
        Assert.Equal(Vector2.Zero, far.MyRigidbody2D.totalForce);
    }

    [Fact]
    public void A_neighbour_at_the_very_centre_gets_no_force()
    {
        using var h = GameHarness.Start();
        var centre = Field.Place(h, Cherry, 0.000005f, 0f);
        MergeAtOrigin(h);
        Assert.Equal(Vector2.Zero, centre.MyRigidbody2D.totalForce);
    }

    [Fact]
    public void Contacts_of_a_pushed_neighbour_are_pushed_once_with_its_direction()
    {
        using var h = GameHarness.Start();
        var gm = h.Get<GameManager>();
        // Two oranges in reach of the new pear; a cherry out of reach touches both.
        var right = Field.Place(h, Orange, 1.81f, 0f);
        var low = Field.Place(h, Orange, 1.81f, -1.6f);
        var cherry = Field.Place(h, Cherry, 2.5f, -0.8f);
        foreach (var f in new[] { right, low, cherry }) f.MyRigidbody2D.gravityScale = 0;
        h.Step(3); // the host finds the contacts
        foreach (var f in new[] { right, low, cherry }) f.MyRigidbody2D.velocity = Vector2.Zero;
        Assert.True(cherry.MyCollider.GetContacts(new List<Boonjar.Platform.ContactPoint2D>()) >= 2);

        var a = Field.Place(h, Apple, -0.5f, 0f, simulated: false);
        var b = Field.Place(h, Apple, 0.5f, 0f, simulated: false);
        gm.MergeFruit(a, b);

        // "right" comes first in the pool: the cherry takes its direction, and only once.
        var dir = Vector2.Normalize(right.transform.position.XYv());
        var force = cherry.MyRigidbody2D.totalForce;
        Assert.Equal(dir.X * Impact, force.X, 1);
        Assert.Equal(dir.Y * Impact, force.Y, 1);
        // The walls touch nothing that gets pushed; the second orange got its own push.
        Assert.NotEqual(Vector2.Zero, low.MyRigidbody2D.totalForce);
    }
}

internal static class VecExt
{
    public static Vector2 XYv(this Vector3 v) => new(v.X, v.Y);
}
