/*
 * Draws the UI's built-in pictures by layering Raylib circles, rings, rectangles and triangles,
 * later parts over earlier ones. DrawPicture chooses the method by sprite name, and WarmUp runs
 * them once off screen with zero alpha. Sizes and offsets are fractions of the rectangle's width;
 * its height only places the centre, so when DrawShape takes an edge of 8 pixels off the height,
 * the face keeps its size and moves up by 4. Offsets are in screen space, where negative y is up.
 * No state is kept between calls, but they must run while a frame is being drawn.
 */
using System.Numerics;
using Raylib_cs;
using Rollaway.Engine;
using Rollaway.Engine.UI;
using RlColor = Raylib_cs.Color;
using EColor = Rollaway.Engine.Color;
using UiImage = Rollaway.Engine.UI.Image;
namespace Rollaway.Desktop;

// The pictures the UI draws from primitives: coins, hearts, the cup and the named icons.
public sealed partial class UiRenderer
{
    static void DrawCoin(Rectangle r, EColor tint)
    {
        var c = Center(r); float R = r.Width / 2;
        // The dark rim is the same disc moved down, so it reaches past the rectangle: at width
        // 100, R is 50 and the rim shows 4 pixels below the face.
        Raylib.DrawCircleV(c + new Vector2(0, R * 0.08f), R, Rl(new EColor(0.78f, 0.45f, 0.05f) * tint));
        Raylib.DrawCircleV(c, R, Rl(new EColor(1f, 0.72f, 0.12f) * tint));
        Raylib.DrawCircleV(c, R * 0.74f, Rl(new EColor(0.98f, 0.62f, 0.08f) * tint));
        Raylib.DrawCircleV(c, R * 0.64f, Rl(new EColor(1f, 0.8f, 0.22f) * tint));
        // A raised star on the face and a shine.
        Star(c, R * 0.42f, R * 0.19f, Rl(new EColor(1f, 0.93f, 0.55f) * tint));
        Raylib.DrawCircleV(c + new Vector2(-R * 0.45f, -R * 0.45f), R * 0.12f, Rl(new EColor(1, 1, 1, 0.7f) * tint));
    }

    /// <summary>
    /// A fan of ten triangles around c, with corners every 36 degrees switching between the outer
    /// and inner radius. It starts at -90, straight up on screen: step 0 runs from the outer point
    /// at -90 to the inner one at -54, and step 9 ends on the outer point at 270, which closes the
    /// shape.
    /// </summary>
    static void Star(Vector2 c, float outer, float inner, RlColor col)
    {
        for (int i = 0; i < 10; i++)
        {
            float a0 = (-90 + i * 36) * MathX.Deg2Rad, a1 = (-90 + (i + 1) * 36) * MathX.Deg2Rad;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            Tri(c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, col);
        }
    }

    static void DrawHeart(Rectangle r, RlColor col)
    {
        // One fan over the classic heart curve: no overlapping parts, so a translucent heart stays even.
        float S = r.Width; var c = Center(r);
        // The curve is 32 units wide (x from -16 to 16), so k makes it fill 90% of the width: at S
        // = 64, k is 1.8 and the heart is 57.6 pixels wide.
        float k = 0.9f * S / 32f;
        var centre = c;
        Vector2 At(float t) => c + new Vector2(16 * MathF.Pow(MathF.Sin(t), 3),
            -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t)) - 2.5f) * k;
        const int N = 72;
        var prev = At(0);
        for (int i = 1; i <= N; i++)
        {
            // At i = N the angle is a full turn, so the last triangle ends where the first began.
            var p = At(i * MathF.Tau / N);
            Tri(centre, prev, p, col);
            prev = p;
        }
    }

    static void DrawCup(Rectangle r, EColor tint)
    {
        float S = r.Width; var c = Center(r);
        Vector2 P(float x, float y) => c + new Vector2(x, y) * S;
        Rectangle R(float x0, float y0, float x1, float y1) => new(c.X + x0 * S, c.Y + y0 * S, (x1 - x0) * S, (y1 - y0) * S);
        var gold = Rl(new EColor(1f, 0.76f, 0.15f) * tint);
        var dark = Rl(new EColor(0.85f, 0.52f, 0.05f) * tint);
        // The handles go first so that the bowl, whose sides are at -0.3 and 0.3, covers their
        // inner halves.
        Raylib.DrawRing(P(-0.3f, -0.16f), 0.08f * S, 0.14f * S, 0, 360, 32, dark);
        Raylib.DrawRing(P(0.3f, -0.16f), 0.08f * S, 0.14f * S, 0, 360, 32, dark);
        // Angles 0 to 180 sweep the lower half on screen. The flat side at -0.14 meets the
        // rectangle drawn next, which has the same width.
        Raylib.DrawCircleSector(P(0, -0.14f), 0.3f * S, 0, 180, 32, gold);
        Raylib.DrawRectangleRec(R(-0.3f, -0.4f, 0.3f, -0.14f), gold);
        Raylib.DrawRectangleRec(R(-0.06f, 0.14f, 0.06f, 0.3f), dark);
        Rounded(R(-0.22f, 0.28f, 0.22f, 0.42f), 0.04f * S, gold);
        Raylib.DrawRectangleRec(R(-0.2f, -0.36f, -0.12f, -0.08f), Rl(new EColor(1, 1, 1, 0.45f) * tint));
    }

    /// <summary>
    /// Most icons use only col; tint is the same colour before conversion, needed where a lighter
    /// shade is worked out. An icon without a case in the switch draws nothing.
    /// </summary>
    static void DrawIcon(string sprite, Rectangle r, RlColor col, EColor tint)
    {
        float S = r.Width; var c = Center(r);
        Vector2 P(float x, float y) => c + new Vector2(x, y) * S;
        Rectangle R(float x0, float y0, float x1, float y1) => new(c.X + x0 * S, c.Y + y0 * S, (x1 - x0) * S, (y1 - y0) * S);
        // The discs round off both ends, so strokes that share an end point, as in the check mark,
        // join without a notch.
        void Line(float x0, float y0, float x1, float y1, float w)
        {
            Raylib.DrawLineEx(P(x0, y0), P(x1, y1), w * S, col);
            Raylib.DrawCircleV(P(x0, y0), w * S / 2, col);
            Raylib.DrawCircleV(P(x1, y1), w * S / 2, col);
        }
        // A name that does not parse still shows something: a plain dot.
        if (!UiIcons.TryParse(sprite, out var icon)) { Raylib.DrawCircleV(c, 0.3f * S, col); return; }
        switch (icon)
        {
            case UiIcon.Play: Tri(P(-0.22f, -0.34f), P(-0.22f, 0.34f), P(0.36f, 0), col); break;
            case UiIcon.Pause: Rounded(R(-0.26f, -0.32f, -0.07f, 0.32f), 0.05f * S, col); Rounded(R(0.07f, -0.32f, 0.26f, 0.32f), 0.05f * S, col); break;
            case UiIcon.Plus: Rounded(R(-0.08f, -0.34f, 0.08f, 0.34f), 0.06f * S, col); Rounded(R(-0.34f, -0.08f, 0.34f, 0.08f), 0.06f * S, col); break;
            case UiIcon.Close: Line(-0.26f, -0.26f, 0.26f, 0.26f, 0.15f); Line(0.26f, -0.26f, -0.26f, 0.26f, 0.15f); break;
            case UiIcon.Check: Line(-0.3f, 0.02f, -0.08f, 0.24f, 0.15f); Line(-0.08f, 0.24f, 0.32f, -0.22f, 0.15f); break;
            case UiIcon.Back: Line(-0.26f, 0, 0.3f, 0, 0.14f); Line(-0.26f, 0, -0.02f, -0.24f, 0.14f); Line(-0.26f, 0, -0.02f, 0.24f, 0.14f); break;
            case UiIcon.Home:
                Tri(P(0, -0.38f), P(-0.4f, 0.02f), P(0.4f, 0.02f), col);
                Raylib.DrawRectangleRec(R(-0.27f, -0.02f, 0.27f, 0.36f), col);
                break;
            case UiIcon.Star: Star(c, 0.44f * S, 0.2f * S, col); break;
            case UiIcon.Lock:
                // The upper half ring's radii, 0.13 and 0.21, match the x edges of the two legs
                // below, which run on into the body's top at -0.04.
                Raylib.DrawRing(P(0, -0.1f), 0.13f * S, 0.21f * S, 180, 360, 32, col);
                Raylib.DrawRectangleRec(R(-0.21f, -0.11f, -0.13f, -0.02f), col);
                Raylib.DrawRectangleRec(R(0.13f, -0.11f, 0.21f, -0.02f), col);
                Rounded(R(-0.3f, -0.04f, 0.3f, 0.38f), 0.07f * S, col);
                break;
            case UiIcon.Sound:
                Raylib.DrawRectangleRec(R(-0.36f, -0.12f, -0.16f, 0.12f), col);
                // The cone has four corners, so it takes two triangles sharing the edge from
                // (-0.2, -0.12) to (0.04, 0.32).
                Tri(P(-0.2f, -0.12f), P(0.04f, -0.32f), P(0.04f, 0.32f), col);
                Tri(P(-0.2f, -0.12f), P(0.04f, 0.32f), P(-0.2f, 0.12f), col);
                Raylib.DrawRing(P(0.04f, 0), 0.14f * S, 0.21f * S, -50, 50, 24, col);
                Raylib.DrawRing(P(0.04f, 0), 0.28f * S, 0.35f * S, -50, 50, 24, col);
                break;
            case UiIcon.Music:
                Raylib.DrawCircleV(P(-0.2f, 0.22f), 0.13f * S, col);
                Raylib.DrawCircleV(P(0.2f, 0.14f), 0.13f * S, col);
                Raylib.DrawRectangleRec(R(-0.1f, -0.3f, -0.02f, 0.22f), col);
                Raylib.DrawRectangleRec(R(0.3f, -0.38f, 0.38f, 0.14f), col);
                Raylib.DrawLineEx(P(-0.06f, -0.26f), P(0.34f, -0.34f), 0.14f * S, col);
                break;
            case UiIcon.Vibrate:
                Rounded(R(-0.15f, -0.32f, 0.15f, 0.32f), 0.06f * S, col);
                Line(-0.26f, -0.18f, -0.34f, -0.06f, 0.06f); Line(-0.34f, -0.06f, -0.26f, 0.06f, 0.06f); Line(-0.26f, 0.06f, -0.34f, 0.18f, 0.06f);
                Line(0.26f, -0.18f, 0.34f, -0.06f, 0.06f); Line(0.34f, -0.06f, 0.26f, 0.06f, 0.06f); Line(0.26f, 0.06f, 0.34f, 0.18f, 0.06f);
                break;
            case UiIcon.Settings:
                Raylib.DrawRing(c, 0.12f * S, 0.3f * S, 0, 360, 48, col);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * 45f;
                    var at = c + new Vector2(MathF.Cos(a * MathX.Deg2Rad), MathF.Sin(a * MathX.Deg2Rad)) * 0.32f * S;
                    // The origin is half the tooth's size, so the tooth is centred on its point
                    // and turns about it, in degrees. It spans radii 0.245 to 0.395, which roots
                    // it in the ring that ends at 0.3.
                    Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, 0.15f * S, 0.16f * S), new Vector2(0.075f * S, 0.08f * S), a, col);
                }
                break;
            case UiIcon.Retry:
                // The arc leaves an 80 degree gap at the top, from 250 to 330 (the same as -30).
                Raylib.DrawRing(c, 0.2f * S, 0.32f * S, -30, 250, 48, col);
                {
                    float a = -30 * MathX.Deg2Rad; var dir = new Vector2(MathF.Cos(a), MathF.Sin(a)); var tan = new Vector2(-dir.Y, dir.X);
                    var mid = c + dir * 0.26f * S;
                    // The arrowhead's base lies across the ring's middle radius, 0.26, at the -30
                    // end. tan points clockwise, so subtracting it aims the tip into the gap.
                    Tri(mid + dir * 0.16f * S, mid - dir * 0.16f * S, mid - tan * 0.16f * S, col);
                }
                break;
            case UiIcon.Video:
                Rounded(R(-0.38f, -0.22f, 0.14f, 0.22f), 0.07f * S, col);
                Tri(P(0.1f, 0), P(0.4f, -0.22f), P(0.4f, 0.22f), col);
                break;
            case UiIcon.Shop:
                // The ring's centre is level with the bag's top edge, so the half ring stands on
                // it as a handle.
                Raylib.DrawRing(P(0, -0.12f), 0.11f * S, 0.18f * S, 180, 360, 32, col);
                Rounded(R(-0.3f, -0.12f, 0.3f, 0.38f), 0.07f * S, col);
                break;
            case UiIcon.Magnet:
                // The lower half ring is the bend; the arms share its radii as x edges and overlap
                // it by 0.005 to leave no seam.
                Raylib.DrawRing(P(0, 0), 0.14f * S, 0.36f * S, 0, 180, 32, col);
                Raylib.DrawRectangleRec(R(-0.36f, -0.22f, -0.14f, 0.005f), col);
                Raylib.DrawRectangleRec(R(0.14f, -0.22f, 0.36f, 0.005f), col);
                // The tips are mixed 60% of the way to white from tint, so they follow the image's
                // colour and keep its alpha.
                Raylib.DrawRectangleRec(R(-0.36f, -0.36f, -0.14f, -0.22f), Rl(Lighter(tint, 0.6f)));
                Raylib.DrawRectangleRec(R(0.14f, -0.36f, 0.36f, -0.22f), Rl(Lighter(tint, 0.6f)));
                break;
        }
    }
}
