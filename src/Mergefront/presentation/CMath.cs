using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Presentation;

/// <summary>Angle, percentage and number-formatting helpers of the screens.</summary>
public static class CMath
{
    /// <summary>The angle in degrees between two vectors, negative when the second lies clockwise of the first seen from above.</summary>
    public static float GetAngle(Vector3 angle1, Vector3 angel2)
    {
        double lengths = (double)angle1.Length() * angel2.Length();
        float angle = 0f;
        if (lengths >= 1e-15)
        {
            double cos = Math.Clamp(Vector3.Dot(angle1, angel2) / lengths, -1.0, 1.0);
            angle = (float)(Math.Acos(cos) * 180.0 / Math.PI);
        }
        return angel2.X * angle1.Z - angle1.X * angel2.Z < 0f ? -angle : angle;
    }

    public static float GetPercentage(int number) => 100f / number;

    public static int GetPercentage(int value, int percentageValue) => value * percentageValue / 100;

    public static string FormatNumberWithK(double num)
    {
        if (num >= 100000) return FormatNumberWithK(num / 1000d) + "K";
        if (num >= 10000) return (num / 1000d).ToString("0.#") + "K";
        return num.ToString("#,0");
    }

    public static string GetIndexPostFix(int index) => index switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => index + "th",
    };
}
