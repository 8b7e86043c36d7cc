using System.Numerics;
using Boonjar.Platform;

namespace Boonjar.Game;

/// <summary>The drop area: aims the waiting fruit while the pointer is dragged and drops it on release.</summary>
public class FruitMakeArea : GameBehaviour
{
    private const float BoxHalfWidth = 3.75f;

    public GameManager MyGM;
    /// <summary>A press began outside every control and has not yet been released on the drop area.</summary>
    public bool bClick;

    protected override void Update()
    {
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            // A press on a control belongs to the control; the mouse test is skipped too.
            if (engine.UI.IsPointerOverGameObject(Input.GetTouch(0).fingerId)) return;
            bClick = true;
        }
        else if (Input.GetMouseButtonDown(0) && !engine.UI.IsPointerOverGameObject(-1))
        {
            bClick = true;
        }
    }

    private Vector2 GetDropPos()
    {
        if (!MyGM.CachedCamera) MyGM.CachedCamera = Camera.main;
        if (!MyGM.CachedCamera) return Vector2.Zero;

        // The input layer reports the primary touch as the mouse, so this serves touches too.
        float x = MyGM.CachedCamera.ScreenToWorldPoint(Input.mousePosition).X;

        var waiting = MyGM.CurrentFruit;
        if (waiting != null)
        {
            float r = waiting.MyCollider.radius;
            if (x < r - BoxHalfWidth) x = r - BoxHalfWidth;
            else if (x > BoxHalfWidth - r) x = BoxHalfWidth - r;
        }
        return new Vector2(x, MyGM.SpawnY);
    }

    protected override void OnMouseDrag()
    {
        if (!bClick || MyGM.CurrentFruit == null || MyGM.CurrentGameState != GameManager.GameState.GameState_Play) return;

        var p = GetDropPos();
        MyGM.CurrentFruit.transform.position = new Vector3(p.X, p.Y, 0f);
        MyGM.SetAimLine(p);
    }

    protected override void OnMouseUp()
    {
        if (!bClick) return;
        // Cleared first, so every outcome below leaves it clear.
        bClick = false;

        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.phase != TouchPhase.Ended || engine.UI.IsPointerOverGameObject(touch.fingerId)) return;
        }
        else if (!Input.GetMouseButtonUp(0) || engine.UI.IsPointerOverGameObject(-1))
        {
            return;
        }

        if (MyGM.CurrentFruit == null || MyGM.CurrentGameState != GameManager.GameState.GameState_Play) return;

        var p = GetDropPos();
        MyGM.Drop(new Vector3(p.X, p.Y, 0f));
    }
}
