/*
 * Holds the fixed physics numbers for the fruit bodies and shows them in a slider window. The five
 * getters are the one source: Assign copies four of them onto the active fruits in the game
 * manager's pool, and UpdateValue copies all five into the sliders and texts. OnClickAssign writes
 * the slider values to the save, then runs both, so the sliders end up on the getters' numbers
 * again.
 */
using System.Globalization;
using Boonjar.Platform;
using Boonjar.Platform.UI;

namespace Boonjar.Game;

/// <summary>The built-in physics values of every fruit body, and the developer window that shows them.</summary>
public class PhysicsManager : GameBehaviour
{
    public GameManager MyGM;
    public GameObject MyWindow;
    public Slider Slider_LinearDrag;
    public Slider Slider_MassDiff;
    public Slider Slider_Friction;
    public Slider Slider_Bouncing;
    public Slider Slider_MergeImpact;
    public Text Text_LinearDrag;
    public Text Text_MassDiff;
    public Text Text_Friction;
    public Text Text_Bouncing;
    public Text Text_MergeImpact;
    /// <summary>
    /// Set once UpdateValue has filled the sliders; until then OnClickAssign does nothing, so
    /// values the sliders merely started with are not written to the save.
    /// </summary>
    public bool bInit;

    protected override void Start()
    {
        MyWindow.SetActive(false);
    }

    public float GetLinearDrag() => 0f;

    /// <summary>A fruit's mass is its kind times this plus 1; with 0 every kind weighs 1.</summary>
    public float GetMassDiff() => 0f;

    public float GetFriction() => 0.265f;

    public float GetBouncing() => 0.02f;

    public float GetMergeImpact() => 124.13f;

    /// <summary>Gives every fruit in play the built-in values on one new shared material.</summary>
    public void Assign()
    {
        // One material serves all the fruits handled in this call, so a later change to it would
        // reach them together; the next call makes another.
        var material = new PhysicsMaterial2D();
        material.friction = GetFriction();
        material.bounciness = GetBouncing();

        var pool = MyGM.FruitPool;
        if (pool == null) return;
        for (int i = 0; i < pool.Count; i++)
        {
            var f = pool[i];
            // Inactive fruits are passed over and keep what they had, so a fruit activated later
            // is not covered by this call.
            if (!f.bActive) continue;
            f.MyRigidbody2D.drag = GetLinearDrag();
            // The added 1 keeps kind 0 from getting a mass of zero, whatever the factor is.
            f.MyRigidbody2D.mass = (float)(int)f.MyType * GetMassDiff() + 1f;
            f.MyRigidbody2D.sharedMaterial = material;
            f.MyCollider.sharedMaterial = material;
        }
    }

    public void OpenWinodw()
    {
        if (MyWindow.activeInHierarchy)
        {
            CloseWinodw();
            return;
        }
        // Activated first, because UpdateValue returns at once while the window is inactive.
        MyWindow.SetActive(true);
        UpdateValue();
    }

    public void CloseWinodw()
    {
        MyWindow.SetActive(false);
    }

    public void UpdateValue()
    {
        if (!MyWindow.activeInHierarchy) return;

        Slider_LinearDrag.value = GetLinearDrag();
        Slider_MassDiff.value = GetMassDiff();
        Slider_Friction.value = GetFriction();
        Slider_Bouncing.value = GetBouncing();
        Slider_MergeImpact.value = GetMergeImpact();

        // The texts show what each slider holds, which is the end of its range for a value outside it.
        var culture = CultureInfo.CurrentCulture;
        Text_LinearDrag.text = Slider_LinearDrag.value.ToString("F3", culture);
        Text_MassDiff.text = Slider_MassDiff.value.ToString("F3", culture);
        Text_Friction.text = Slider_Friction.value.ToString("F3", culture);
        Text_Bouncing.text = Slider_Bouncing.value.ToString("F3", culture);
        Text_MergeImpact.text = Slider_MergeImpact.value.ToString("F3", culture);

        bInit = true;
    }

    public void OnClickAssign()
    {
        if (!bInit) return;

        var save = engine.Save;
        var settings = MyGM.settings;
        save.Write("KAVO_LinearDrag", Slider_LinearDrag.value, settings);
        save.Write("KAVO_MassDiff", Slider_MassDiff.value, settings);
        save.Write("KAVO_Friction", Slider_Friction.value, settings);
        save.Write("KAVO_Bouncing", Slider_Bouncing.value, settings);
        save.Write("KAVO_MergeImpact", Slider_MergeImpact.value, settings);

        Assign();
        UpdateValue();
    }
}
