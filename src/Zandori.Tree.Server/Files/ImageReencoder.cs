using SkiaSharp;

namespace Zandori.Tree.Server.Files;

/// <summary>
/// Decodes an uploaded picture (JPEG, PNG or WebP, recognised by its content, not its name) and encodes it afresh as a
/// JPEG: upright by its orientation tag, scaled down to the configured side, transparency flattened on white. Nothing
/// of the upload but its pixels survives, so metadata (location, camera) and any trailing payload are gone.
/// Thread-safe: every call works on its own objects.
/// </summary>
public sealed class ImageReencoder
{
    public const int VARIANT_SIDE = 200;

    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    private readonly FileStoreOptions options;

    public ImageReencoder(FileStoreOptions options)
    {
        this.options = options;
    }

    public ReencodedImage Reencode(byte[] upload)
    {
        using var data = SKData.CreateCopy(upload);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            return ReencodedImage.Refused(FileErrorCodes.NOT_AN_IMAGE);
        }

        if (codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png or SKEncodedImageFormat.Webp))
        {
            return ReencodedImage.Refused(FileErrorCodes.UNSUPPORTED_IMAGE_TYPE);
        }

        var info = codec.Info;
        if (info.Width < 1 || info.Height < 1 || info.Width > options.MaxSourceDimension || info.Height > options.MaxSourceDimension
            || (long)info.Width * info.Height > options.MaxSourcePixels)
        {
            return ReencodedImage.Refused(FileErrorCodes.IMAGE_TOO_LARGE);
        }

        using var source = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var decoded = codec.GetPixels(source.Info, source.GetPixels());
        if (decoded is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            return ReencodedImage.Refused(FileErrorCodes.NOT_AN_IMAGE);
        }

        using var sourceImage = SKImage.FromBitmap(source);
        var (orient, width, height) = Orientation(codec.EncodedOrigin, info.Width, info.Height);
        var scale = Math.Min(1f, options.MaxStoredSide / (float)Math.Max(width, height));
        var storedWidth = Math.Max(1, (int)MathF.Round(width * scale));
        var storedHeight = Math.Max(1, (int)MathF.Round(height * scale));

        using var photo = Draw(storedWidth, storedHeight, canvas =>
        {
            canvas.SetMatrix(SKMatrix.CreateScale(storedWidth / (float)width, storedHeight / (float)height).PreConcat(orient));
            canvas.DrawImage(sourceImage, 0, 0, Sampling);
        });
        var side = Math.Min(storedWidth, storedHeight);
        var crop = SKRect.Create((storedWidth - side) / 2f, (storedHeight - side) / 2f, side, side);
        using var variant = Draw(VARIANT_SIDE, VARIANT_SIDE, canvas =>
            canvas.DrawImage(photo, crop, SKRect.Create(VARIANT_SIDE, VARIANT_SIDE), Sampling));
        return new ReencodedImage(Encode(photo), Encode(variant), null);
    }

    private byte[] Encode(SKImage image)
    {
        using var encoded = image.Encode(SKEncodedImageFormat.Jpeg, options.JpegQuality);
        return encoded.ToArray();
    }

    private static SKImage Draw(int width, int height, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        paint(surface.Canvas);
        surface.Canvas.Flush();
        return surface.Snapshot();
    }

    // The transform that turns the stored pixels upright, and the upright size:
    // x' = ScaleX·x + SkewX·y + TransX, y' = SkewY·x + ScaleY·y + TransY.
    private static (SKMatrix Matrix, int Width, int Height) Orientation(SKEncodedOrigin origin, int w, int h) => origin switch
    {
        SKEncodedOrigin.TopRight => (new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1), w, h),
        SKEncodedOrigin.BottomRight => (new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1), w, h),
        SKEncodedOrigin.BottomLeft => (new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1), w, h),
        SKEncodedOrigin.LeftTop => (new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1), h, w),
        SKEncodedOrigin.RightTop => (new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1), h, w),
        SKEncodedOrigin.RightBottom => (new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1), h, w),
        SKEncodedOrigin.LeftBottom => (new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1), h, w),
        _ => (SKMatrix.Identity, w, h),
    };
}
