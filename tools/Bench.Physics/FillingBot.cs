using Boonjar.Game;
using Boonjar.Testing;

namespace Boonjar.Bench.Physics;

/// <summary>
/// Fills the box through the pointer, as a player would: press in the field, drag to the chosen spot,
/// release. It drops each fruit where it lands lowest away from fruits of its own kind, so that few
/// merges happen and the box fills up.
/// </summary>
internal sealed class FillingBot
{
    private const float HalfWidth = 3.75f, Floor = -5.4f, Spots = 31;
    private readonly GameHarness _h;
    private readonly GameManager _gm;

    public int Drops { get; private set; }

    public FillingBot(GameHarness h, GameManager gm)
    {
        _h = h;
        _gm = gm;
    }

    /// <summary>Plays until the box holds the number of fruits (true) or the game is over (false).</summary>
    public bool PlayUntil(int fruits, int maxFrames = 60 * 600)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (_gm.CurrentGameState != GameManager.GameState.GameState_Play) return false;
            if (Box.FruitsInPlay(_gm) >= fruits) return true;
            var waiting = _gm.CurrentFruit;
            if (waiting == null)
            {
                _h.Step();
                continue;
            }
            float x = BestSpot(waiting);
            _h.PointerDown(x, 0f);
            _h.PointerMove(x, 0f);
            _h.PointerUp(x, 0f);
            frame += 3;
            if (_gm.CurrentFruit != waiting) Drops++;
        }
        return false;
    }

    private float BestSpot(Fruit waiting)
    {
        float r = waiting.MyCollider.radius;
        float best = 0f, bestScore = float.MaxValue;
        for (int i = 0; i < Spots; i++)
        {
            float x = -HalfWidth + r + (2 * (HalfWidth - r)) * i / (Spots - 1);
            // Where it would come to rest, roughly: on top of the highest fruit under it.
            float y = Floor + r;
            foreach (var f in _gm.FruitPool)
            {
                if (!f.bActive || !f.MyRigidbody2D.simulated) continue;
                var p = f.transform.position;
                float reach = r + f.MyCollider.radius, dx = p.X - x;
                if (MathF.Abs(dx) < reach) y = MathF.Max(y, p.Y + MathF.Sqrt(reach * reach - dx * dx));
            }
            float score = y;
            foreach (var f in _gm.FruitPool)
            {
                if (!f.bActive || !f.MyRigidbody2D.simulated || f.MyType != waiting.MyType) continue;
                var p = f.transform.position;
                float reach = r + f.MyCollider.radius + 0.4f, dx = p.X - x, dy = p.Y - y;
                if (dx * dx + dy * dy < reach * reach) score += 100f;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = x;
            }
        }
        return best;
    }
}
