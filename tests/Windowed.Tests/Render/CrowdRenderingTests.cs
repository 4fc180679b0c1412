/*
 * Draws the crowd in a real window and judges it by measures on screenshots: how many pixels
 * changed, how much contrast is left, how many have a given colour. Each test builds its own scene
 * in the shared window, which unloads the one before, so a picture of an earlier scene has to be
 * taken first. It then sets features and camera, runs a few frames and takes a shot, which itself
 * runs one more frame. No reference image is stored: a picture is held against another from the
 * same run or against fixed limits.
 */
using System.Numerics;
using Engine;

namespace Windowed.Tests.Render;

[Collection(Collections.Runtime)]
public sealed class CrowdRenderingTests(CrowdWindow window, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<CrowdWindow>
{
    // The panel behind the readout, in screen pixels from the top left.
    private const int PanelX = 24;
    /// <summary>
    /// 568 + 128 ends 24 pixels above the bottom of the 720-pixel frame, and 24 + 520 ends at x
    /// 544, so the comparison rectangle that starts at x 700 lies clear of the panel.
    /// </summary>
    private const int PanelY = 568;
    private const int PanelW = 520;
    private const int PanelH = 128;

    [Fact]
    public void Crowd_covers_its_share_of_the_frame_and_moves()
    {
        var empty = window.Build(0);
        empty.Panel.Enabled = false;
        window.Frames(3);
        var ground = window.Shot("ground");

        var crowd = window.Build(400);
        crowd.Panel.Enabled = false;
        window.Frames(10);
        var first = window.Shot("crowd-a");
        // The shot runs a frame of its own, so the two pictures are nine frames apart.
        window.Frames(8);
        var second = window.Shot("crowd-b");

        Assert.Equal((1280, 720), (first.Width, first.Height));
        var covered = first.ShareDifferent(ground, 0, 0, 1280, 720);
        output.WriteLine($"covered {covered:P1}, moved {first.ShareDifferent(second, 0, 0, 1280, 720):P2}");
        // Of 921,600 pixels 4% is about 36,900, so a crowd that is missing fails here, as does one
        // that fills the frame.
        Assert.InRange(covered, 0.04, 0.5);
        // Limbs swing and clips change between the shots.
        var moved = first.ShareDifferent(second, 0, 0, 1280, 720);
        Assert.InRange(moved, 0.003, covered);
    }

    [Fact]
    public void Blurred_panel_has_far_lower_local_contrast_than_the_scene_behind_it()
    {
        var crowd = window.Build(1200);
        window.Frames(8);
        var blurred = window.Shot("blurred");

        // With the panel gone the same rectangle shows the bare scene, the yardstick for the
        // blurred picture taken before.
        crowd.Panel.Enabled = false;
        crowd.Blur.IsActive = false;
        window.Frames(2);
        var sharp = window.Shot("sharp");

        var sharpContrast = sharp.LocalContrast(PanelX, PanelY, PanelW, PanelH);
        var blurredContrast = blurred.LocalContrast(PanelX, PanelY, PanelW, PanelH);
        output.WriteLine($"local contrast: sharp {sharpContrast:0.0}, blurred {blurredContrast:0.0}, beside the panel {blurred.LocalContrast(700, PanelY, PanelW, PanelH):0.0}");
        // The ratio below means nothing over a flat scene, so detail is required first. With sharp
        // at 30, blurred must stay under 10.
        Assert.True(sharpContrast > 10, $"the scene behind the panel has too little detail to judge ({sharpContrast:0.0})");
        Assert.True(blurredContrast < sharpContrast / 3, $"blurred {blurredContrast:0.0} against sharp {sharpContrast:0.0}");
        // Outside the panel the picture is the scene itself either way.
        Assert.True(blurred.LocalContrast(700, PanelY, PanelW, PanelH) > sharpContrast / 3);
    }

    [Fact]
    public void A_wide_blur_over_upright_figures_leaves_no_more_fine_detail_across_than_down()
    {
        // Upright figures side by side: what a blur whose taps skip texels leaves behind is a comb of copies
        // across them, fine detail along x that a smooth blur does not have.
        var crowd = window.Build(600);
        crowd.Blur.settings.blurredMaterial!.SetFloat("_BlurSize", 2f);
        CrowdWindow.PlaceMainCamera(new Vector3(0, 1.4f, -17), new Vector3(0, 3.4f, -8));
        window.Frames(8);
        var blurred = window.Shot("wide-blur");

        // Eight pixels are left out on each side so that the panel's own edges do not count as
        // detail; 504 by 112 are measured.
        var (across, down) = blurred.FineDetail(PanelX + 8, PanelY + 8, PanelW - 16, PanelH - 16);
        output.WriteLine($"fine detail in the blurred panel: across {across:0.000}, down {down:0.000}");
        // The fixed 0.05 matters when both values are near zero: with down at 0.1, across may
        // reach 0.17.
        Assert.True(across <= down * 1.2 + 0.05, $"across {across:0.000} against down {down:0.000}");
    }

    [Fact]
    public void Outline_pixels_of_the_set_colour_surround_the_outlined_character()
    {
        static bool Magenta((int R, int G, int B) c) => c.R > 200 && c.G < 70 && c.B > 200;

        var empty = window.Build(0);
        empty.Panel.Enabled = false;
        // The scene with the character gets this same camera, because the body is found as
        // whatever differs from the ground picture.
        CrowdWindow.PlaceMainCamera(new Vector3(0, 1.2f, -13), new Vector3(0, 1, -8));
        window.Frames(2);
        var ground = window.Shot("outline-ground");

        var crowd = window.Build(1);
        crowd.Panel.Enabled = false;
        crowd.ToggleWeapons();
        CrowdWindow.PlaceMainCamera(new Vector3(0, 1.2f, -13), new Vector3(0, 1, -8));
        crowd.Outline.settings.outLineColor = new Vector4(1, 0, 1, 1);
        crowd.Outline.settings.outLineWidth = 3;
        crowd.Outline.Create();
        window.Frames(4);
        var outlined = window.Shot("outlined");

        var ring = outlined.Where(Magenta).ToList();
        output.WriteLine($"{ring.Count} outline pixels");
        Assert.True(ring.Count > 200, $"only {ring.Count} outline pixels");
        // Over a single pixel the share is either 0 or 1, so this keeps the pixels whose channels
        // differ from the ground by more than 40 in sum.
        var body = outlined.Where(c => !Magenta(c)).Where(p => outlined.ShareDifferent(ground, p.X, p.Y, 1, 1) > 0).ToList();
        Assert.True(body.Count > 1000, $"the character covers only {body.Count} pixels");
        // The ring reaches past the body on every side.
        Assert.True(ring.Min(p => p.X) < body.Min(p => p.X));
        Assert.True(ring.Max(p => p.X) > body.Max(p => p.X));
        Assert.True(ring.Min(p => p.Y) < body.Min(p => p.Y));
        Assert.True(ring.Max(p => p.Y) > body.Max(p => p.Y));

        // With the feature off no magenta may remain, which shows that the pixels counted above
        // came from the outline and not from the figure.
        crowd.Outline.IsActive = false;
        window.Frames(1);
        Assert.Empty(window.Shot("plain").Where(Magenta));
    }

    [Fact]
    public void The_stencil_mask_keeps_an_outline_drawn_over_everything_outside_the_character()
    {
        static bool Magenta((int R, int G, int B) c) => c.R > 200 && c.G < 70 && c.B > 200;
        // Red must be more than twice each other channel, so the magenta hull (255, 0, 255) never
        // counts as shirt, while (200, 60, 50) does.
        static bool Shirt((int R, int G, int B) c) => c.R > 90 && c.R > 2 * c.G && c.R > 2 * c.B;

        var crowd = window.Build(1);
        crowd.Panel.Enabled = false;
        crowd.ToggleWeapons();
        CrowdWindow.PlaceMainCamera(new Vector3(0, 1.2f, -13), new Vector3(0, 1, -8));
        crowd.Outline.settings.outLineColor = new Vector4(1, 0, 1, 1);
        crowd.Outline.Create();
        // No depth test for the hull: only the stencil can keep it off the character.
        crowd.Outline.renderObjectsPass!.SetDetphState(false, CompareFunction.Always);
        window.Frames(3);
        var masked = window.Shot("masked");

        crowd.OutlineMask.IsActive = false;
        window.Frames(1);
        var unmasked = window.Shot("unmasked");

        var shirtMasked = masked.Where(Shirt).Count();
        var shirtUnmasked = unmasked.Where(Shirt).Count();
        output.WriteLine($"shirt pixels: masked {shirtMasked}, unmasked {shirtUnmasked}; outline pixels {masked.Where(Magenta).Count()}");
        // Without this check a hull that was not drawn at all would leave the shirt just as
        // visible as a working mask does.
        Assert.True(masked.Where(Magenta).Count() > 200);
        Assert.True(shirtMasked > 1000, $"only {shirtMasked} shirt pixels with the mask");
        Assert.True(shirtUnmasked < shirtMasked / 4, $"the hull covered only part of the shirt without the mask ({shirtUnmasked} of {shirtMasked})");
    }
}
