/*
 * Checks that TextureRequest turns an image address into a texture, or into an error that can be
 * read. Local cases write files under the fixture's Root and run one frame to let the request
 * finish. The remote case serves the image from a loopback server and awaits Completion instead.
 */
using Lumivark.Engine.Assets;
using Lumivark.Engine.Net;
using Lumivark.Engine.Tests.Bundles;

namespace Lumivark.Engine.Tests.Net;

public class TextureRequestTests : EngineFixture
{
    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_local_image_is_decoded_into_a_texture_in_the_next_frame(bool asFileAddress)
    {
        var path = WriteFile("splash.png", BundleFixture.Png(3, 2, 0, 255, 0));
        // A plain path and its file URI must behave alike, so both forms go through the same
        // assertions.
        using var request = TextureRequest.Get(asFileAddress ? new Uri(path).AbsoluteUri : path);
        // Even a local file must not complete inside Get; the result appears only once a frame has
        // run.
        Assert.False(request.IsDone);

        Frames(1);

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        var texture = request.Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Pixel (2, 1) is the far corner of the 3 by 2 image; channel bytes 0, 255, 0 come back as
        // 0, 1, 0 with full alpha.
        Assert.Equal(new Lumivark.Engine.Gui.Color(0, 1, 0, 1), texture.GetPixel(2, 1));
    }

    [Theory]
    [InlineData("missing.png", null, WebRequestResult.ConnectionError)]
    [InlineData("broken.png", new byte[] { 137, 80, 78, 71, 1, 2 }, WebRequestResult.DataProcessingError)]
    public void A_missing_or_undecodable_file_fails_with_its_reason_and_no_texture(string name, byte[]? content, WebRequestResult expected)
    {
        // Null content means nothing is written, so the path points to no file; otherwise the file
        // exists but its bytes do not decode.
        var path = content == null ? Path.Combine(Root, name) : WriteFile(name, content);
        using var request = TextureRequest.Get(path);
        Frames(1);

        Assert.True(request.IsDone);
        Assert.Equal(expected, request.Result);
        Assert.Contains(name, request.Error!, StringComparison.Ordinal);
        Assert.Null(request.Texture);
    }

    [Fact]
    public async Task A_remote_image_comes_through_a_web_request()
    {
        var png = BundleFixture.Png(2, 2);
        await using var server = new LoopbackHttpServer((_, s) => LoopbackHttpServer.WriteAsync(s, 200, "OK", png, contentType: "image/png"));
        using var request = TextureRequest.Get(server.BaseUrl + "/logo.png");
        await request.Completion;

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(2, request.Texture!.Width);
    }
}
