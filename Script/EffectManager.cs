/*
 * Shows the burst of a merge and the fireworks for two merged watermelons. Init fills three pools,
 * one per burst size, and GameManager.ResetGame calls it at each restart. PlayEffect takes the
 * first copy in the matching pool whose object is inactive, moves and scales it, and plays it;
 * activity alone marks a copy as busy. Fireworks are not pooled: they are fixed entries of
 * EffectList_Firework, started by index in timed groups.
 */
using System.Numerics;
using Boonjar.Platform;

namespace Boonjar.Game;

/// <summary>Merge effects from ready-made pools, and the watermelon fireworks.</summary>
public class EffectManager : GameBehaviour
{
    private const int BigPoolSize = 6;
    private const int MidPoolSize = 12;
    private const int SmallPoolSize = 20;
    private static readonly Vector3 ParkingPosition = new(30f, 0f, 0f);

    public GameObject EffectData_Big;
    public GameObject EffectData_Mid;
    public GameObject EffectData_Small;
    public List<ParticleSystem> EffectList_Big;
    public List<ParticleSystem> EffectList_Mid;
    public List<ParticleSystem> EffectList_Small;
    public List<ParticleSystem> EffectList_Firework;
    public GameManager MyGM;

    /// <summary>Makes fresh pools, so a game in play never creates an effect object.</summary>
    public void Init()
    {
        EffectList_Big = Rebuild(EffectList_Big, EffectData_Big, BigPoolSize);
        EffectList_Mid = Rebuild(EffectList_Mid, EffectData_Mid, MidPoolSize);
        EffectList_Small = Rebuild(EffectList_Small, EffectData_Small, SmallPoolSize);
    }

    /// <summary>
    /// Reuses the list object but not its content: old copies are destroyed, then count new ones
    /// are made, so running it twice still leaves exactly count entries.
    /// </summary>
    private static List<ParticleSystem> Rebuild(List<ParticleSystem> list, GameObject template, int count)
    {
        list ??= new List<ParticleSystem>(count);
        for (int i = 0; i < list.Count; i++)
        {
            var old = list[i];
            if (old != null) GameObject.Destroy(old.gameObject);
        }
        list.Clear();
        for (int i = 0; i < count; i++)
        {
            var copy = GameObject.Instantiate(template, ParkingPosition, Quaternion.Identity);
            list.Add(copy.GetComponent<ParticleSystem>());
        }
        return list;
    }

    /// <summary>
    /// Type 0 is small, 1 mid and 2 big; another value shows nothing. When every copy of a pool is
    /// busy the burst is dropped, never queued.
    /// </summary>
    public void PlayEffect(Vector3 Loc, float radius, int Type)
    {
        List<ParticleSystem> pool;
        switch (Type)
        {
            case 0: pool = EffectList_Small; break;
            case 1: pool = EffectList_Mid; break;
            case 2: pool = EffectList_Big; break;
            default: return;
        }
        if (pool == null) return;

        for (int i = 0; i < pool.Count; i++)
        {
            var effect = pool[i];
            if (effect == null || effect.gameObject.activeInHierarchy) continue;

            // An idle copy switches itself off again when its particles end.
            effect.gameObject.SetActive(true);
            effect.transform.position = Loc;
            // The burst scales with the fruit: a radius of 2 gives a scale of 1.5.
            float s = radius * 0.75f;
            effect.transform.localScale = new Vector3(s, s, s);
            effect.Play();
            return;
        }
    }

    /// <summary>
    /// Fires entries 0 and 3 at once, 2 and 1 after 0.1 s and 4 after 0.35 s, so the list needs at
    /// least five entries.
    /// </summary>
    public void PlayFirework()
    {
        if (MyGM.isSFXOn) MyGM.SFX_Firework.Play();
        Fire(0);
        Fire(3);
        // Each pair of watermelons gets its own volleys, so these never cancel earlier ones.
        Invoke("PlayFirework1", 0.1f);
        Invoke("PlayFirework2", 0.35f);
    }

    private void PlayFirework1()
    {
        Fire(2);
        Fire(1);
    }

    private void PlayFirework2()
    {
        Fire(4);
    }

    private void Fire(int index)
    {
        var firework = EffectList_Firework[index];
        firework.gameObject.SetActive(true);
        firework.Play();
    }
}
