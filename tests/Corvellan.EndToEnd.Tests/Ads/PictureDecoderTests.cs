/*
 * Runs advert bytes through the header reader and both decoders, checking that they agree on size
 * and pixels and that bytes a decoder cannot read end in InvalidDataException.
 */
using Corvellan.Platform;
using Corvellan.Platform.Raylib;
using Corvellan.Tests.Fixtures;
using RL = Raylib_cs.Raylib;

namespace Corvellan.EndToEnd.Tests.Ads;

/// <summary>The window's picture reader for adverts (raylib's), without a window: PNG and JPEG.</summary>
public class PictureDecoderTests
{
    [Fact]
    public void A_jpeg_advert_is_sized_from_its_header_and_decoded()
    {
        // raylib picks the export format from the extension, so the name must end in .jpg.
        var path = Path.Combine(Path.GetTempPath(), $"corvellan-advert-{Guid.NewGuid():N}.jpg");
        var image = RL.GenImageColor(64, 48, new Raylib_cs.Color(0xE8, 0xB6, 0x4C, 255));
        try
        {
            Assert.True(RL.ExportImage(image, path), "raylib writes JPEG");
            var jpeg = File.ReadAllBytes(path);
            Assert.Equal(PictureFormat.Jpeg, PictureHeader.Sniff(jpeg));
            Assert.Equal((64, 48), PictureHeader.ReadSize(jpeg));

            var picture = new RaylibPictureDecoder().Decode(jpeg);
            // Four bytes a pixel with no row padding: 64 x 48 x 4 = 12288.
            Assert.Equal((64, 48, 64 * 48 * 4), (picture.Width, picture.Height, picture.Rgba.Length));
            var (r, g, b) = (picture.Rgba[0], picture.Rgba[1], picture.Rgba[2]);
            // JPEG is lossy, so each channel may drift by up to 7: red 232 passes from 225 to 239.
            Assert.True(Math.Abs(r - 0xE8) < 8 && Math.Abs(g - 0xB6) < 8 && Math.Abs(b - 0x4C) < 8, $"gold, not {r} {g} {b}");
            // The managed reader reads no JPEG and says so.
            var e = Assert.Throws<InvalidDataException>(() => new ManagedPictureDecoder().Decode(jpeg));
            Assert.Contains("JPEG", e.Message);
        }
        finally
        {
            // The image holds native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            RL.UnloadImage(image);
            File.Delete(path);
        }
    }

    [Fact]
    public void A_png_advert_decodes_the_same_with_either_reader_and_a_web_page_with_neither()
    {
        var png = TestPictures.Interstitial(27, 48);
        var window = new RaylibPictureDecoder().Decode(png);
        var managed = new ManagedPictureDecoder().Decode(png);
        Assert.Equal((27, 48), (window.Width, window.Height));
        // PNG is lossless, so the two readers must match byte for byte, without a tolerance.
        Assert.Equal(managed.Rgba, window.Rgba);

        var page = "<!doctype html><title>ad</title>"u8.ToArray();
        Assert.Throws<InvalidDataException>(() => new RaylibPictureDecoder().Decode(page));
        Assert.Throws<InvalidDataException>(() => new ManagedPictureDecoder().Decode(page));
    }
}
