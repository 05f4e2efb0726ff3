/*
 * Puts TemplateFactory.WithinAnother to the test with hand-built boxes: a fixed body, a vest on
 * its front and one detail for each case. The case name is both the test's label and the key by
 * which Detail picks the box, so the two lists of names must match. An unknown name falls through
 * to the vest.
 */
using System.Numerics;
using Mergefront.Content;

namespace Mergefront.Tests;

/// <summary>Which details the coarsest version of a merged part leaves out as lying within another of its pieces.</summary>
public sealed class PartDetailTests
{
    private static PartSpec Box(string name, Vector3 size, Vector3 at, Vector3 rotation = default, string? on = "body")
        => new(name, PartShape.Box, size, at, rotation, 0, PartKind.Body, on);

    private static readonly PartSpec Body = Box("body", new(0.36f, 0.34f, 0.24f), new(0f, 0.52f, 0f), on: null);
    private static readonly PartSpec Vest = Box("vest", new(0.3f, 0.2f, 0.2f), new(0f, 0.55f, 0.1f));

    // the outline draws details from 0.2 across; the last case raises that above the vest's 0.3
    public static TheoryData<string, float, bool> Cases => new()
    {
        { "a belt a hair wider than the body round it", 0.2f, true },
        { "a buckle within the vest, itself sticking out of the body", 0.2f, true },
        { "a plate standing 3 cm proud of the vest", 0.2f, false },
        { "a belt turned a little", 0.2f, false },
        { "the vest itself", 0.2f, false },
        { "a buckle within a vest too small to be drawn", 0.35f, false },
    };

    /// <summary>
    /// Half sizes decide the cases. The belt overhangs the body by 5 mm a side, which is tolerated.
    /// The buckle spans z 0.165 to 0.195, beyond the body's 0.12 but inside the vest's 0.2. The
    /// plate reaches 0.23 and stands out.
    /// </summary>
    private static PartSpec Detail(string name) => name switch
    {
        "a belt a hair wider than the body round it" => Box("belt", new(0.37f, 0.05f, 0.25f), new(0f, 0.38f, 0f)),
        "a buckle within the vest, itself sticking out of the body" => Box("buckle", new(0.08f, 0.06f, 0.03f), new(0f, 0.5f, 0.18f)),
        "a plate standing 3 cm proud of the vest" => Box("plate", new(0.27f, 0.19f, 0.04f), new(0f, 0.55f, 0.21f)),
        "a belt turned a little" => Box("belt", new(0.37f, 0.05f, 0.25f), new(0f, 0.38f, 0f), new(0f, 5f, 0f)),
        "a buckle within a vest too small to be drawn" => Box("buckle", new(0.08f, 0.06f, 0.03f), new(0f, 0.5f, 0.18f)),
        _ => Vest,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_detail_counts_as_within_only_when_a_larger_unturned_drawn_piece_holds_its_box(string name, float smallest, bool within)
    {
        var detail = Detail(name);
        var details = new List<PartSpec> { Vest };
        // Detail returns the same Vest instance for its own case, so it is not listed twice. The
        // expected false shows that a piece does not count as lying within itself.
        if (!ReferenceEquals(detail, Vest)) details.Add(detail);
        Assert.Equal(within, TemplateFactory.WithinAnother(detail, Body, details, smallest));
    }
}
