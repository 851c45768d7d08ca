using System.Numerics;
using SupplyRun.Engine.Input;
using SupplyRun.Engine.Rendering;
using SupplyRun.Game.Combat;
using SupplyRun.Game.Run;

namespace SupplyRun.Balance.Players;

/// <summary>
/// Steers the truck by dragging the pointer, as a thumb would: every reaction time it looks at the road and
/// picks where to go (away from the closest zombie in its lane, else to the nearest scrap ahead, else the middle),
/// and that choice takes effect one reaction time later. Now and then it gets the choice wrong.
/// </summary>
internal sealed class Steering(SimulatedInput input, Reflexes reflexes, Random random, bool steers)
{
    private const float GripMargin = 40f;
    private const float LaneHalfWidth = 1.3f;
    private const float Dodge = 2.5f;

    private bool dragging;
    private double untilLook;
    private double untilApply = double.MaxValue;
    private float seenTarget;
    private float target;

    public void Drive(GameManager gm, double frameSeconds)
    {
        if (!steers || !gm.player.moving || Camera.main is not { } camera)
        {
            Release();
            return;
        }

        untilLook -= frameSeconds;
        untilApply -= frameSeconds;
        var truck = gm.player.transform.position;
        if (untilLook <= 0)
        {
            untilLook = reflexes.ReactionSeconds + (reflexes.ReactionSpreadSeconds * random.NextDouble());
            seenTarget = random.NextDouble() < reflexes.MistakeChance ? Mistake(gm, truck) : Choose(gm, truck);
            untilApply = untilLook;
        }

        if (untilApply <= 0)
        {
            target = seenTarget;
            untilApply = double.MaxValue;
        }

        if (!dragging || input.MousePosition.X < GripMargin || input.MousePosition.X > Screen.width - GripMargin)
        {
            // (Re)grip in the middle of the road, clear of the HUD: lift the thumb for a frame first.
            if (dragging)
            {
                Release();
                return;
            }

            input.MousePosition = new Vector2(Screen.width / 2f, Screen.height * 0.4f);
            input.SetButton(0, true);
            dragging = true;
            return;
        }

        var delta = camera.WorldToScreenPoint(new Vector3(target, truck.Y, 0f)).X - camera.WorldToScreenPoint(truck).X;
        var step = reflexes.PointerPixelsPerFrame;
        input.MousePosition += new Vector2(Math.Clamp(delta, -step, step), 0f);
    }

    public void Release()
    {
        if (dragging)
        {
            dragging = false;
            input.SetButton(0, false);
        }

        untilLook = 0;
    }

    /// <summary>A wrong call: the zombie in the lane goes unseen, or the thumb swerves somewhere at random.</summary>
    private float Mistake(GameManager gm, Vector3 truck) =>
        random.NextDouble() < 0.5 ? NearestScrap(gm, truck) ?? truck.X : truck.X + (float)((random.NextDouble() * 2 * Dodge) - Dodge);

    private float Choose(GameManager gm, Vector3 truck)
    {
        var enemies = gm.enemyPool;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!enemy.activeInHierarchy || enemy.GetComponent<Enemy>() is not { dead: false })
            {
                continue;
            }

            var p = enemy.transform.position;
            if (p.Y > truck.Y && p.Y - truck.Y < reflexes.ZombieLookAhead && MathF.Abs(p.X - truck.X) < LaneHalfWidth)
            {
                return truck.X + (p.X > truck.X ? -Dodge : Dodge);
            }
        }

        return NearestScrap(gm, truck) ?? 0f;
    }

    private float? NearestScrap(GameManager gm, Vector3 truck)
    {
        var items = gm.itemPool;
        var best = float.MaxValue;
        float? bestX = null;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.activeInHierarchy)
            {
                continue;
            }

            var p = item.transform.position;
            var ahead = p.Y - truck.Y;
            if (ahead > 0f && ahead < reflexes.ScrapLookAhead && ahead < best)
            {
                best = ahead;
                bestX = p.X;
            }
        }

        return bestX;
    }
}
