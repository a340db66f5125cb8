/*
 * Checks how lists of nested records are read from a document, written back and copied with their
 * object. The tests build the same small tree from one JSON text, then inspect the slots of its
 * SlotList component or the message of the exception.
 */
using System.Numerics;
using Engine.Core;
using Engine.Serialization;
using Engine.Testing;

namespace Engine.Tests.Serialization;

public sealed class NestedRecordTests : IDisposable
{
    /// <summary>
    /// A target path starts at the root, so "#Icons/A" is the grandchild A and "#" alone is Bar
    /// itself. The slots differ on purpose: the first fills every field, the second gives Kind by
    /// name in lower case, and the third leaves all but the name at their defaults.
    /// </summary>
    private const string Document = """
        {
          "name": "Bar",
          "components": [{
            "type": "Engine.Tests.Serialization.SlotList",
            "Slots": [
              { "Name": "first", "Target": "#Icons/A", "Offset": [1, 2], "Tint": "#FF000080", "Kind": 1 },
              { "Name": "second", "Target": "#", "Kind": "badge" },
              { "Name": "third" }
            ]
          }],
          "children": [ { "name": "Icons", "children": [ { "name": "A" } ] } ]
        }
        """;

    private readonly HeadlessPlayer _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RecordsInAListHoldReferencesVectorsColoursAndEnumsByNumberOrName()
    {
        var bar = ObjectDocument.Instantiate(ObjectDocument.Parse(Document, "Bar"), "Bar");

        var slots = bar.GetComponent<SlotList>()!.Slots;
        Assert.Equal(["first", "second", "third"], slots.Select(s => s.Name));
        Assert.Same(bar.Transform.Find("Icons/A")!.GameObject, slots[0].Target);
        Assert.Equal(new Vector2(1, 2), slots[0].Offset);
        // The last two hex digits are the alpha, and 80 is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), slots[0].Tint);
        Assert.Equal(SlotKind.Icon, slots[0].Kind);
        Assert.Same(bar, slots[1].Target);
        Assert.Equal(SlotKind.Badge, slots[1].Kind);
        Assert.Null(slots[2].Target);
        Assert.Equal(Color.White, slots[2].Tint);
    }

    [Fact]
    public void WrittenRecordsReadBackAndACopyGetsItsOwnRecordsPointingIntoTheCopy()
    {
        var bar = ObjectDocument.Instantiate(ObjectDocument.Parse(Document, "Bar"), "Bar");
        var written = ObjectDocument.Write(bar).ToJsonString();
        // Kind was read from the number 1 but is written by name.
        Assert.Contains("\"Kind\":\"Icon\"", written, StringComparison.Ordinal);
        // Reading the written text and writing it again must give the same text, so nothing is
        // lost or reordered on the way.
        Assert.Equal(written, ObjectDocument.Write(ObjectDocument.Instantiate(ObjectDocument.Parse(written, "again"), "again")).ToJsonString());

        var copy = EngineObject.Instantiate(bar);

        var slots = copy.GetComponent<SlotList>()!.Slots;
        // Both the list and the records in it must be new objects, or editing the copy would
        // change the source.
        Assert.NotSame(bar.GetComponent<SlotList>()!.Slots, slots);
        Assert.NotSame(bar.GetComponent<SlotList>()!.Slots[0], slots[0]);
        Assert.Same(copy.Transform.Find("Icons/A")!.GameObject, slots[0].Target);
        Assert.Same(copy, slots[1].Target);
    }

    [Fact]
    public void AnUnknownFieldOfARecordNamesThePlace()
    {
        // Only the third record is altered, so the message must give index 2, counted from zero.
        var bad = Document.Replace("\"Name\": \"third\"", "\"Label\": \"third\"", StringComparison.Ordinal);
        var e = Assert.Throws<DocumentException>(() => ObjectDocument.Instantiate(ObjectDocument.Parse(bad, "Bar"), "Bar"));
        Assert.Contains("Slots[2]: Slot has no field 'Label'", e.Message, StringComparison.Ordinal);
    }
}
