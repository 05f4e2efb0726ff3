using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.UI;

namespace Mergefront.Screens;

/// <summary>Keeps an icon just left of a right-aligned number as the number grows or shrinks.</summary>
public sealed class UIScore : Behaviour
{
    public Transform? icon;
    public Text? text;
    /// <summary>Width of one character in canvas units.</summary>
    public float textSize;
    public float xOffset;
    public float x;
    public int length;

    protected override void Update()
    {
        if (!text) return;
        int count = text.Value.Length;
        if (count == length) return;
        length = count;
        x = -(count + 1) * textSize;
        if (icon) icon.LocalPosition = new Vector3(x - xOffset, icon.LocalPosition.Y, 0f);
    }
}
