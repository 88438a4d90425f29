/*
 * Checks the general extension methods and Utils helpers on plain values, with no engine host
 * running. Each test builds its own input and shares nothing with the others, so they can run in
 * any order. Much of the input sits on an edge: halves when rounding, indexes just outside a list,
 * null receivers, empty text, taken keys. The expected values therefore record what callers get in
 * those cases, often a null or a default instead of an exception.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Util;

public class HelperTests
{
    /// <summary>
    /// Halves go to the even hundredth: 0.125 is 12.5 hundredths and becomes 0.12, while 0.135 is
    /// 13.5 and becomes 0.14. Negative values mirror this, so -0.125 gives -0.12.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Roundings => new()
    {
        { new Vector3(0.125f, 0.135f, -0.125f), new Vector3(0.12f, 0.14f, -0.12f) },
        { new Vector3(1.005f, 2.125f, -0.135f), new Vector3(1.0f, 2.12f, -0.14f) },
        { new Vector3(0.025f, 0.035f, 7f), new Vector3(0.02f, 0.04f, 7f) },
    };

    [Theory]
    [MemberData(nameof(Roundings))]
    public void RoundGoesToHundredthsWithHalvesToEven(Vector3 input, Vector3 expected)
    {
        var rounded = input.Round();
        // Comparing to five decimals absorbs float error but would still show a wrong hundredth.
        Assert.Equal(expected.X, rounded.X, 5);
        Assert.Equal(expected.Y, rounded.Y, 5);
        Assert.Equal(expected.Z, rounded.Z, 5);
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "a")]
    [InlineData(2, "c")]
    [InlineData(3, null)]
    public void GetItemAnswersNoneOutsideTheList(int index, string? expected)
    {
        var list = new List<string> { "a", "b", "c" };
        Assert.Equal(expected, list.GetItem(index));
        Assert.Equal(expected, list.ToArray().GetItem(index));
    }

    [Fact]
    public void QueueHelpersTakeFromTheFront()
    {
        var list = new List<string>();
        Assert.Null(list.DeQueue());
        list.EnQueue("first");
        list.EnQueue("second");
        Assert.Equal("first", list.DeQueue());
        Assert.Equal(["second"], list);
        // An empty list gives the default of its element type, so with int a caller cannot tell an
        // empty queue from a stored 0.
        Assert.Equal(0, new List<int>().DeQueue());
    }

    /// <summary>
    /// The search starts at the wanted key and moves up past taken ones: with 5 and 6 held, 5
    /// becomes 7. A free key is used as it is, even 12000, which lies above the 9999 where the
    /// search stops.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 6 }, 5, 7)]
    [InlineData(new[] { 1 }, 5, 5)]
    [InlineData(new[] { 9998 }, 9998, 9999)]
    [InlineData(new int[0], 12000, 12000)]
    public void SortedInsertTakesTheFirstFreeKey(int[] taken, int keyOrder, int expectedKey)
    {
        var list = new SortedList<int, string>();
        foreach (var key in taken)
        {
            list.Add(key, "taken" + key);
        }

        list.AddIfNotNull("value", null, keyOrder);
        Assert.Equal(expectedKey, list.Keys[list.IndexOfValue("value")]);
    }

    [Fact]
    public void SortedInsertStopsAtTheTopKeyAndSkipsHeldExcludedOrMissingValues()
    {
        var full = new SortedList<int, string> { { 9999, "top" } };
        // With 9999 taken the search has nowhere left to go, so the insert fails on the duplicate
        // key and does not move on to 10000.
        Assert.Throws<ArgumentException>(() => full.AddIfNotNull("value", null, 9999));

        var list = new SortedList<int, object> { { 1, "held" } };
        // Key 1 is taken, so any of these three values that was not skipped would land on key 2
        // and make the count two. The last is skipped because InvalidOperationException derives
        // from the excluded Exception.
        list.AddIfNotNull("held", null, 1);
        list.AddIfNotNull(null, null, 1);
        list.AddIfNotNull(new InvalidOperationException(), typeof(Exception), 1);
        Assert.Single(list);

        list.RemoveIfNotNull("held");
        Assert.Empty(list);
    }

    [Fact]
    public void CollectionGuardsSkipMissingExcludedAndHeldValues()
    {
        var items = new List<object>();
        items.AddIfNotNull(null);
        items.AddIfNotNull("text");
        // The excluded type covers derived types: ArgumentNullException is an ArgumentException
        // and stays out, while the InvalidOperationException below is not one and gets in.
        items.AddIfNotNull(new ArgumentNullException(), typeof(ArgumentException));
        items.AddIfNotNull(new InvalidOperationException(), typeof(ArgumentException));
        items.AddIfNotNull(5, null);
        items.AddIfNotExists("text");
        items.RemoveIfNotNull("absent");
        // The three are "text", the InvalidOperationException and 5; a null excluded type filters
        // nothing, and removing an absent value changes nothing.
        Assert.Equal(3, items.Count);
        Assert.Equal("text", items[0]);
        Assert.IsType<InvalidOperationException>(items[1]);
    }

    [Fact]
    public void ContainsIgnoresMissingArraysItemsAndElements()
    {
        string?[] array = [null, "b"];
        Assert.True(array.Contains("b"));
        // The array does hold a null, yet asking for null answers false.
        Assert.False(array.Contains(null));
        Assert.False(((string[]?)null).Contains("b"));
    }

    [Fact]
    public void InvokeSafeCallsOnlyAttachedCallbacks()
    {
        var calls = new List<string>();
        // An extension method can be called on a null delegate, which is what lets callers raise a
        // callback without checking it first.
        Action? none = null;
        none.InvokeSafe();
        ((Action<int>?)null).InvokeSafe(1);
        ((Action)(() => calls.Add("0"))).InvokeSafe();
        ((Action<int>)(a => calls.Add("1:" + a))).InvokeSafe(7);
        ((Action<int, string>)((a, b) => calls.Add("2:" + a + b))).InvokeSafe(3, "x");
        Assert.Equal(["0", "1:7", "2:3x"], calls);
        new[] { 1, 2 }.ForEach2(i => calls.Add("e" + i));
        new[] { 1, 2 }.ForEach2(null);
        Assert.Equal(["0", "1:7", "2:3x", "e1", "e2"], calls);
    }

    /// <summary>
    /// Any number other than 1 reads as false, including 2 and -1, unlike the common rule that
    /// nonzero means true.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyOneReadsAsTrue(int stored, bool expected) => Assert.Equal(expected, stored.ToBoolean());

    [Theory]
    [InlineData(1f, 1f, 2f, true)]
    [InlineData(2f, 1f, 2f, true)]
    [InlineData(2.01f, 1f, 2f, false)]
    [InlineData(0.99f, 1f, 2f, false)]
    public void IsBetweenIncludesBothEnds(float value, float low, float high, bool expected)
    {
        Assert.Equal(expected, value.IsBetween(low, high));
    }

    [Fact]
    public void TextBytesCarryAByteOrderMarkAndRoundTrip()
    {
        // Null or empty text gives null, not an empty array, so callers must be ready for null;
        // the way back gives "" for both null and no bytes.
        Assert.Null(SceneExtensions.StringToBytes(""));
        Assert.Null(SceneExtensions.StringToBytes(null));
        Assert.Equal("", SceneExtensions.BytesToString([]));
        Assert.Equal("", SceneExtensions.BytesToString(null));

        var bytes = SceneExtensions.StringToBytes("Plank é")!;
        // These three bytes are the UTF-8 byte order mark. Encoding.GetBytes does not add it, so
        // the helper has to write it itself.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("Plank é", SceneExtensions.BytesToString(bytes));
        Assert.Equal("no mark", SceneExtensions.BytesToString(Encoding.UTF8.GetBytes("no mark")));

        // The UTF-16 mark in front must switch the decoder; read as UTF-8, these bytes would not
        // give "wide".
        var utf16 = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("wide")).ToArray();
        Assert.Equal("wide", SceneExtensions.BytesToString(utf16));
    }

    [Fact]
    public void MoneyRoundsOnlyWhenConvertedImplicitly()
    {
        // The implicit conversion rounds to two places with halves away from zero, so 1.005
        // becomes 1.01. Calling the constructor keeps 1.005, so the two ways of making a Money are
        // not interchangeable.
        Money converted = 1.005m;
        Assert.Equal(1.01m, converted.Value);
        Assert.Equal(1.005m, new Money(1.005m).Value);
        Assert.Equal(1.005m, new Money(new Money(1.005m)).Value);
        decimal back = converted;
        Assert.Equal(1.01m, back);
        Assert.Equal(2.35m, 2.345m.Rounded(2));
        // Away from zero holds below zero as well: rounding halves to even would give -2.34 here.
        Assert.Equal(-2.35m, (-2.345m).Rounded(2));
    }

    [Fact]
    public void UniqueHashIsADecimalNumberAndSafeAcrossThreads()
    {
        var hashes = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 200, _ => hashes.Add(ExtensionMethods.GetUniqueHash()));
        Assert.All(hashes, h => Assert.True(int.TryParse(h, System.Globalization.CultureInfo.InvariantCulture, out _), h));
        // Some repeats are tolerated: the hashes are not guaranteed unique, but more than 150 of
        // the 200 must differ.
        Assert.True(hashes.Distinct().Count() > 150);
    }

    [Fact]
    public void VectorShortcuts()
    {
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(1f, 9f, 3f), v.Change(y: 9f));
        Assert.Equal(new Vector3(1f, 0f, 3f), v.ZeroY());
        // Only Y is taken from the argument, so the result is (1, 8, 3); X and Z stay as they were
        // and nothing is turned.
        Assert.Equal(new Vector3(1f, 8f, 3f), v.RotateAroundY(new Vector3(7f, 8f, 9f)));
        Assert.Equal("1, 2, 3.5", new Vector3(1f, 2f, 3.5f).ToV3String());
        Assert.Equal(new Vector3(1f, 2f, 7f), v.SetPositionZ(7f));
        // The angles are in degrees: 90 about Y turns the Z axis onto X, hence the forward X of 1.
        var q = new Vector3(0f, 90f, 0f).ToQuaternion();
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(1f, forward.X, 4);
    }

    [Fact]
    public void ObjectTypeTests()
    {
        object text = "x";
        Assert.True(text.IsA<string>());
        Assert.True(text.IsNotA<int>());
        Assert.False(((object?)null).IsA<object>());
        Assert.Null(text.As<Exception>());
        Assert.True(text.HasValue());
        Assert.False(((object?)null).HasValue());
    }

    [Fact]
    public void ExceptionLogTextListsLocationMessageInnerExtraAndDevice()
    {
        Exception caught;
        try
        {
            // The exception has to be really thrown, because only throwing fills in the stack
            // trace and source that the log text prints.
            throw new InvalidOperationException("outer", new ArgumentException("inner"));
        }
        catch (InvalidOperationException e)
        {
            caught = e;
        }

        // StackFrame(0) is the frame of this very method, and the namespace, class and method
        // lines come from it. Renaming the test, or creating the frame inside a lambda or helper,
        // changes the expected lines.
        var text = caught.ToLogString(new StackFrame(0), new { Level = 4 });
        var lines = text.Split("\r\n");
        Assert.Equal("Exception Location:", lines[0]);
        Assert.Equal("   Namespace: Plankway.Game.Tests.Util", lines[1]);
        Assert.Equal("   Class Name: HelperTests", lines[2]);
        Assert.Equal("   Method Name: ExceptionLogTextListsLocationMessageInnerExtraAndDevice", lines[3]);
        Assert.Equal("Exception Information:", lines[4]);
        Assert.Equal("   Message: outer", lines[5]);
        Assert.StartsWith("   Source: ", lines[6], StringComparison.Ordinal);
        Assert.Equal("", lines[7]);
        Assert.Equal("Stack Trace: ", lines[8]);
        Assert.Contains("Inner Exception Info:", text, StringComparison.Ordinal);
        Assert.Contains("      Message: inner\r\n", text, StringComparison.Ordinal);
        Assert.Contains("Additional Object Info\r\n   ", text, StringComparison.Ordinal);
        Assert.Contains("Level = 4", text, StringComparison.Ordinal);
        Assert.Contains("Device Info:\r\n   Device OS: ", text, StringComparison.Ordinal);
        Assert.EndsWith(" \r\n", text, StringComparison.Ordinal);
        Assert.Contains("   Device Memory: ", text, StringComparison.Ordinal);
    }

    [Fact]
    public void ListCleanUps()
    {
        var list = new List<string?> { "a", null, null, "b" };
        // Two nulls side by side catch a forward loop that removes one entry and then steps over
        // the next.
        Utils.ClearNullInList(list);
        Assert.Equal(["a", "b"], list);

        var dictionary = new Dictionary<int, string?> { { 1, "a" }, { 2, null } };
        Utils.ClearNullInDic(dictionary);
        Assert.Equal([1], dictionary.Keys);

        SortedList<int, string>? sorted = null;
        // The ref parameter lets the helper create the list when it is null; the second call
        // empties the one that exists.
        Utils.InitAndClearDic(ref sorted);
        Assert.NotNull(sorted);
        sorted.Add(1, "x");
        Utils.InitAndClearDic(ref sorted);
        Assert.Empty(sorted!);
    }

    /// <summary>
    /// The address is built from the first identifier alone; without it the result is empty even
    /// though "123" is given.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a.b.c", "market://details?id=a.b.c")]
    public void StoreAddressUsesThePlayIdentifier(string playId, string expected)
    {
        Assert.Equal(expected, Utils.GetUrlStore(playId, "123"));
    }

    [Fact]
    public void SmallUtilities()
    {
        Assert.Equal("Name", Utils.GetFuncName("Name"));
        // The 8 is tied to eHapticKind, so adding or removing a member there means changing it
        // here.
        Assert.Equal(8, Utils.GetEnumLength(typeof(eHapticKind)));
        var flag = false;
        Utils.ToggleBool(ref flag);
        Assert.True(flag);
        // Half of 255 is 127.5, which is written as 80 in hexadecimal, and the alpha of 0.2 is
        // left out of the tag.
        Assert.Equal("<color=#FF8000>hi</color>", "hi".SetColor(new Plankway.Engine.Core.Color(1f, 0.5f, 0f, 0.2f)));
    }
}
