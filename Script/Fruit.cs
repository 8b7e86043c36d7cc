/*
 * A fruit ages itself, ends the game when it rests above the line, and asks for merges with its
 * own kind. Each physics step adds to SpawnElapsedTime, and that age decides when the fruit may
 * merge or end the game. bDistanceMergeMode picks one of two merge tests: the pool scan in
 * FixedUpdate or the collision callbacks. Both end in GameManager.MergeFruit, which does the
 * actual work. StopWink and DoWink call each other through timers to keep the face winking.
 */
using Boonjar.Platform;
using Boonjar.Platform.Tweening;

namespace Boonjar.Game;

/// <summary>One pooled fruit body in the box, or the template of one kind.</summary>
public class Fruit : GameBehaviour
{
    /// <summary>The value order is the merge order: two of kind k make one of kind k + 1.</summary>
    public enum FruitType
    {
        Cherry = 0,
        Strawberry = 1,
        Grape = 2,
        Nasi = 3,
        Orange = 4,
        Apple = 5,
        Pear = 6,
        Peach = 7,
        Pineapple = 8,
        Melon = 9,
        WaterMelon = 10,
    }

    /// <summary>
    /// Marks a pool entry as taken, from spawn or merge until it is merged away or the pool is
    /// rebuilt; GameManager looks for free entries by it.
    /// </summary>
    public bool bActive;
    public GameManager MyGM;
    public FruitType MyType;
    public Rigidbody2D MyRigidbody2D;
    public CircleCollider2D MyCollider;
    public SpriteRenderer MySpriteRenderer;
    public float SpawnElapsedTime;
    public Sprite NormalSprite;
    public Sprite GameOverSprite;
    public Sprite WinkSprite;
    public Sprite StartSprite;

    protected override void FixedUpdate()
    {
        var gm = MyGM;
        if (gm == null || gm.CurrentGameState != GameManager.GameState.GameState_Play) return;

        // Only a falling or resting fruit ages; the one waiting at the top stays at 0.
        if (MyRigidbody2D.simulated) SpawnElapsedTime += Time.fixedDeltaTime;

        // The lower edge must be above DeadY, and the fruit must be old enough and not falling
        // faster than 0.1, so one that has just been dropped through the line does not end the
        // game.
        if (SpawnElapsedTime > gm.SpawnDelayTime
            && transform.position.Y - MyCollider.radius > gm.DeadY
            && MyRigidbody2D.velocity.Y > -0.1f)
        {
            gm.GameOver();
            Tweens.Kill(MySpriteRenderer);
            MySpriteRenderer.color = new Color(1f, 1f, 1f, 1f);
            // Blinks between white and red without end; ResetGame kills the tween before it
            // destroys the fruit.
            MySpriteRenderer.TweenColor(new Color(1f, 0f, 0f, 1f), 1f)
                .SetLoops(-1, LoopType.Yoyo)
                .SetEase(Ease.InOutFlash);
            return;
        }

        if (!gm.bDistanceMergeMode || !bActive || !(SpawnElapsedTime > gm.MergeDelayTime)) return;

        var pool = gm.FruitPool;
        if (pool == null) return;
        float r = MyCollider.radius;
        float myScale = transform.localScale.X;
        var p = transform.position;
        for (int i = 0; i < pool.Count; i++)
        {
            var F2 = pool[i];
            if (F2 == this || !F2.bActive || F2.MyType != MyType || !(F2.SpawnElapsedTime > gm.MergeDelayTime)) continue;
            // Both radii count at their current scale, so a fruit still growing reaches less:
            // radii of 0.5 at scales 1 and 0.6 meet below 0.8.
            float reach = F2.MyCollider.radius * F2.transform.localScale.X + r * myScale;
            if (System.Numerics.Vector3.Distance(F2.transform.position, p) < reach)
            {
                gm.MergeFruit(this, F2);
                return;
            }
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => TryMergeWith(collision);

    protected override void OnCollisionStay2D(Collision2D collision) => TryMergeWith(collision);

    // Both contact callbacks behave the same: a touch that lasts keeps asking.
    private void TryMergeWith(Collision2D collision)
    {
        var gm = MyGM;
        if (gm == null || gm.bDistanceMergeMode || gm.CurrentGameState != GameManager.GameState.GameState_Play
            || !(SpawnElapsedTime > gm.MergeDelayTime)) return;

        var otherCollider = collision?.collider;
        if (otherCollider == null) return;
        var other = otherCollider.gameObject.GetComponent<Fruit>();
        if (other == null) return;

        // Both fruits of a contact can get here; MergeFruit ignores the second call because the
        // first has cleared bActive.
        if (other.SpawnElapsedTime > gm.MergeDelayTime && other.MyType == MyType)
            gm.MergeFruit(this, other);
    }

    /// <summary>
    /// Shows the normal face and also starts the wink cycle, so GameManager calls it for a fruit
    /// that enters play.
    /// </summary>
    public void StopWink()
    {
        MySpriteRenderer.sprite = NormalSprite;
        float delay = engine.Random.Range(5f, 60f);
        // Clearing both timers leaves one pending step, even when a cycle was already running.
        CancelInvoke("DoWink");
        CancelInvoke("StopWink");
        Invoke("DoWink", delay);
    }

    private void DoWink()
    {
        MySpriteRenderer.sprite = WinkSprite;
        // Three kinds hold the wink for a full second, the others for 0.2 s.
        float hold = MyType == FruitType.Grape || MyType == FruitType.Pear || MyType == FruitType.WaterMelon ? 1.0f : 0.2f;
        CancelInvoke("DoWink");
        CancelInvoke("StopWink");
        Invoke("StopWink", hold);
    }
}
