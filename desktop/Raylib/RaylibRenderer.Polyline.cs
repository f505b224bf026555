using System.Numerics;
using Raylib_cs;
using Zandova.Engine;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Raylib;

// Lines and the areas under them (charts), drawn in the element's local frame like every other command.
// Not recorded for the bench's twin: the main screen it measures draws none.
public sealed partial class RaylibRenderer
{
    private Vector2[] _line = new Vector2[256];
    private Vector2[] _strip = new Vector2[512];

    private unsafe void DrawPolyline(in DrawCommand cmd)
    {
        var line = cmd.Polyline!;
        var points = line.Points;
        int n = points.Length;
        if (n < 2) return;
        if (_line.Length < n) _line = new Vector2[n * 2];
        if (_strip.Length < 2 * n) _strip = new Vector2[n * 4];
        // The local frame is y down.
        for (int i = 0; i < n; i++) _line[i] = new Vector2(points[i].X, -points[i].Y);

        if (!ApplyScissor()) return;
        var local = LocalToPixels(cmd.World);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&local.M11);
        var fill = ToRaylib(line.FillColor * new Engine.Color(1, 1, 1, cmd.Color.A));
        if (fill.A > 0)
        {
            float baseline = -line.FillBaseline;
            for (int i = 0; i < n; i++)
            {
                _strip[2 * i] = _line[i];
                _strip[2 * i + 1] = new Vector2(_line[i].X, baseline);
            }
            // A strip's triangles alternate their winding; none of them may be culled.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            fixed (Vector2* strip = _strip) DrawTriangleStrip(strip, 2 * n, fill);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        var color = ToRaylib(cmd.Color);
        if (color.A > 0 && line.Thickness > 0)
            fixed (Vector2* p = _line) DrawSplineLinear(p, n, line.Thickness, color);
        Rlgl.PopMatrix();
    }
}
