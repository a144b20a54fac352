/*
 * Turns an Item's settings into a burst of icons. ShowCash works out the centre, count and range,
 * then calls Spawn for each icon, all in one go or one per frame for FireRound. Each icon runs its
 * own Flight routine, while a single Completion routine per burst times the callback separately.
 * Positions go through GetPos and SetPos, so the same code moves UI icons and world objects.
 */
using System.Collections;
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Tweening;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>
/// Screen-space coin bursts for awards: icons pop out around a point, pause, then fly to the coin
/// counter. Presentation only; callers change the totals themselves.
/// </summary>
public class ItemSpawner : Component
{
    public enum SpawnStates { FreeHand = 0, Circle = 1, FireRound = 2 }

    /// <summary>One kind of award burst, set in the scene data.</summary>
    public sealed class Item
    {
        public SpawnStates spanState;
        public Transform? target;
        public Transform? InitParent;
        public Transform? InitPosition;
        public ObjectTemplate? _IconTemplate;
        public AnimationCurve _SpreadCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        public AnimationCurve _EndCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        public float StartDelay;
        public float SpreadRange = 200f;
        public float SpreadDuration = 0.4f;
        public float DelayAfterSpread = 0.2f;
        public float EndDuration = 0.6f;
        public int CashLimit = 10;
        public Hook OnComplete = new();
    }

    public Item WinCashItem = new();
    public Item Win2XCashItem = new();
    public Item SpecialRewardItem = new();
    public Item MenuAdRewardItem = new();
    public Item SpecialOfferItem = new();
    public Item BallSelectionAdRewardItem = new();
    public Item BallPurchasedItem = new();

    public void ShowWinCash() => ShowCash(WinCashItem);
    public void ShowWin2XCash() => ShowCash(Win2XCashItem);
    public void SpecialReward() => ShowCash(SpecialRewardItem);
    public void MenuAdRewardPack() => ShowCash(MenuAdRewardItem);
    public void SpecialOfferPack() => ShowCash(SpecialOfferItem);
    public void BallSelectionAdRewardPack() => ShowCash(BallSelectionAdRewardItem);
    public void BallPurchasedPack() => ShowCash(BallPurchasedItem);

    public void ShowCash(Item item)
    {
        if (item == null) return;
        var p = item.InitPosition != null ? GetPos(item.InitPosition) : Vector2.Zero;
        // A negative limit counts as zero: no icon appears, yet OnComplete still fires.
        int n = Math.Max(0, item.CashLimit);
        // The range is in the container's units: on a canvas that is the layout's, whatever the window's size.
        float range = item.SpreadRange * UnitScale(item.InitParent);
        switch (item.spanState)
        {
            case SpawnStates.FreeHand:
                for (int i = 0; i < n; i++)
                {
                    var u = InsideUnitCircle();
                    Spawn(item, p, p + u * range);
                }
                StartRoutine(Completion(item));
                break;
            case SpawnStates.Circle:
                for (int i = 0; i < n; i++) Spawn(item, p, CirclePoint(p, i, n, range));
                StartRoutine(Completion(item));
                break;
            case SpawnStates.FireRound:
                StartRoutine(FireRound(item, p, n, range));
                break;
        }
    }

    static Vector2 CirclePoint(Vector2 p, int i, int n, float range)
    {
        // Spaces the points evenly from the positive x axis: four icons sit at 0, 90, 180 and 270
        // degrees. With n at zero the callers' loops never get here.
        float a = i * (2f * MathF.PI / n);
        return new Vector2(p.X + MathF.Cos(a) * range, p.Y + MathF.Sin(a) * range);
    }

    static Vector2 InsideUnitCircle()
    {
        // The square root spreads points evenly over the disc instead of crowding the centre: a
        // random 0.25 gives radius 0.5, and that inner circle holds a quarter of the area.
        float r = MathF.Sqrt(GameRandom.Value), a = GameRandom.Value * 2f * MathF.PI;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>
    /// Converts layout units to pixels: a range of 200 at scale 0.5 becomes 100. A container that
    /// is missing, dead or without a RectTransform, or a scale that is not finite and positive,
    /// gives 1.
    /// </summary>
    static float UnitScale(Transform? container)
    {
        var rt = container != null && container.SceneObject.IsAlive() ? container.SceneObject.GetComponent<RectTransform>() : null;
        if (rt == null) return 1f;
        float s = rt.ScreenScale.X;
        return float.IsFinite(s) && s > 1e-6f ? s : 1f;
    }

    IEnumerator FireRound(Item item, Vector2 p, int n, float range)
    {
        for (int i = 0; i < n; i++)
        {
            Spawn(item, p, CirclePoint(p, i, n, range));
            yield return null;
        }
        // Started after the last spawn, so the callback is timed from the end of the round and not
        // from its first icon.
        StartRoutine(Completion(item));
    }

    IEnumerator Completion(Item item)
    {
        // EndDuration is left out, so the callback comes as the icons set off for the target, not
        // when they land: 0.6 s with the defaults, against a landing at about 1.2 s.
        yield return Wait.Seconds(item.StartDelay + item.SpreadDuration + item.DelayAfterSpread);
        item.OnComplete?.Invoke();
    }

    void Spawn(Item item, Vector2 from, Vector2 to)
    {
        if (item._IconTemplate == null) return;
        var icon = item._IconTemplate.Instantiate(item.InitParent?.SceneObject);
        StartRoutine(Flight(item, icon, from, to));
    }

    /// <summary>
    /// Runs on the spawner, so it keeps going while the icon itself is inactive. The icon can be
    /// destroyed during any wait, hence the alive check after each yield before it is touched
    /// again.
    /// </summary>
    IEnumerator Flight(Item item, SceneObject icon, Vector2 start, Vector2 spreadEnd)
    {
        icon.SetActive(false);
        yield return Wait.Seconds(item.StartDelay);
        if (!icon.IsAlive()) yield break;
        icon.SetActive(true);
        SetPos(icon.Transform, start);
        float t = 0;
        // A zero duration skips the loop, which also avoids dividing by it; the icon then stays at
        // its start point.
        while (t < item.SpreadDuration)
        {
            t += Time.DeltaTime;
            // The clamp cuts off any overshoot in the curve, so the icon never passes spreadEnd.
            SetPos(icon.Transform, Vector2.Lerp(start, spreadEnd, Math.Clamp(item._SpreadCurve.Evaluate(t / item.SpreadDuration), 0f, 1f)));
            yield return null;
            if (!icon.IsAlive()) yield break;
        }
        yield return Wait.Seconds(item.DelayAfterSpread);
        if (!icon.IsAlive()) yield break;
        t = 0;
        // Read back from the icon, so the second leg starts without a jump even if the spread
        // curve ends short of 1.
        var from = GetPos(icon.Transform);
        // The target is sampled once, so later movement of it is not followed. Without a live
        // target the icon waits in place for EndDuration and is then destroyed.
        var end = item.target != null && item.target.SceneObject.IsAlive() ? GetPos(item.target) : from;
        while (t < item.EndDuration)
        {
            t += Time.DeltaTime;
            SetPos(icon.Transform, Vector2.Lerp(from, end, Math.Clamp(item._EndCurve.Evaluate(t / item.EndDuration), 0f, 1f)));
            yield return null;
            if (!icon.IsAlive()) yield break;
        }
        SceneObject.Destroy(icon);
    }

    // UI icons live in screen pixels (their rect's pivot); anything else in world x/y with z = 0.
    public static Vector2 GetPos(Transform t)
    {
        var rt = t.SceneObject.GetComponent<RectTransform>();
        if (rt == null) return new Vector2(t.Position.X, t.Position.Y);
        var r = rt.ScreenRect;
        return r.Min + rt.Pivot * r.Size;
    }

    public static void SetPos(Transform t, Vector2 p)
    {
        var rt = t.SceneObject.GetComponent<RectTransform>();
        if (rt == null) { t.Position = new Vector3(p.X, p.Y, 0); return; }
        var delta = p - GetPos(t);
        // AnchoredPosition is in the parent's units, so the pixel offset is divided by the
        // parent's scale: 30 pixels at scale 1.5 moves it 20 units. The icon's own scale stands in
        // when the parent has no RectTransform.
        var scale = t.Parent?.SceneObject.GetComponent<RectTransform>()?.ScreenScale ?? rt.ScreenScale;
        // A collapsed axis would make the division blow up, so the icon is left where it is.
        if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f) return;
        rt.AnchoredPosition += delta / scale;
    }
}
