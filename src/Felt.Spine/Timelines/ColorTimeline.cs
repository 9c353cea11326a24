namespace Felt.Spine;

/// <summary>Keys a slot's colour: <c>rgba</c>, <c>rgb</c>, <c>alpha</c>, <c>rgba2</c> or <c>rgb2</c>.</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public ColorTimeline(int frameCount, int slotIndex, ColorChannels channels)
        : base(frameCount, Count(channels), Id(channels == ColorChannels.Alpha ? PropertyKind.Alpha : PropertyKind.Rgb, slotIndex))
    {
        SlotIndex = slotIndex;
        Channels = channels;
    }

    public int SlotIndex { get; }

    public ColorChannels Channels { get; }

    private static int Count(ColorChannels c) => c switch
    {
        ColorChannels.Rgba => 4,
        ColorChannels.Rgb => 3,
        ColorChannels.Alpha => 1,
        ColorChannels.Rgba2 => 7,
        _ => 6,
    };

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction)
    {
        var slot = skeleton.Slots[SlotIndex];
        if (!slot.Bone.Active)
        {
            return;
        }

        var light = slot.Color;
        var dark = slot.DarkColor;
        var setupLight = slot.Data.Color;
        var setupDark = slot.Data.DarkColor ?? Color.black;
        Color targetLight, targetDark;
        if (time < Frames[0])
        {
            if (blend == MixBlend.Setup)
            {
                (targetLight, targetDark, alpha) = (setupLight, setupDark, 1f);
            }
            else if (blend == MixBlend.First)
            {
                (targetLight, targetDark) = (setupLight, setupDark);
            }
            else
            {
                return;
            }
        }
        else
        {
            targetLight = light;
            targetDark = dark;
            switch (Channels)
            {
                case ColorChannels.Rgba:
                    targetLight = new Color(GetValue(time, 0), GetValue(time, 1), GetValue(time, 2), GetValue(time, 3));
                    break;
                case ColorChannels.Rgb:
                    targetLight = new Color(GetValue(time, 0), GetValue(time, 1), GetValue(time, 2), light.a);
                    break;
                case ColorChannels.Alpha:
                    targetLight.a = GetValue(time, 0);
                    break;
                case ColorChannels.Rgba2:
                    targetLight = new Color(GetValue(time, 0), GetValue(time, 1), GetValue(time, 2), GetValue(time, 3));
                    targetDark = new Color(GetValue(time, 4), GetValue(time, 5), GetValue(time, 6), 1f);
                    break;
                default:
                    targetLight = new Color(GetValue(time, 0), GetValue(time, 1), GetValue(time, 2), light.a);
                    targetDark = new Color(GetValue(time, 3), GetValue(time, 4), GetValue(time, 5), 1f);
                    break;
            }

            if (blend == MixBlend.Setup && alpha < 1f)
            {
                light = KeepUnkeyed(setupLight, light);
                dark = setupDark;
            }
        }

        slot.Color = alpha >= 1f ? targetLight : Lerp(light, targetLight, alpha);
        if (Channels is ColorChannels.Rgba2 or ColorChannels.Rgb2 || time < Frames[0])
        {
            slot.DarkColor = alpha >= 1f ? targetDark : Lerp(dark, targetDark, alpha);
        }
    }

    // From setup, only the keyed channels start at setup: an alpha-only timeline leaves rgb alone.
    private Color KeepUnkeyed(Color setup, Color current) => Channels switch
    {
        ColorChannels.Alpha => new Color(current.r, current.g, current.b, setup.a),
        ColorChannels.Rgb or ColorChannels.Rgb2 => new Color(setup.r, setup.g, setup.b, current.a),
        _ => setup,
    };

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + ((b.r - a.r) * t), a.g + ((b.g - a.g) * t), a.b + ((b.b - a.b) * t), a.a + ((b.a - a.a) * t));
}
