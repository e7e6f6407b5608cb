/*
 * Pins down the contracts of the client's basic data types. Messages must survive encoding and
 * decoding with the value and kind of each field, and bad frames must be refused. Endpoints must
 * keep plain http to loopback addresses, and store receipts must read back only unaltered and
 * under their own key. The parsing methods report failure by returning false, so most cases assert
 * on that result; creating an invalid message or receipt throws.
 */
using Ludo.Net;

namespace Ludo.Net.Tests;

public sealed class WireFormatTests
{
    /// <summary>
    /// Each row is the field list of one message: none at all, the edges of each kind, and a mix.
    /// The 1000-character string and the non-ASCII text go past the shortest string encodings.
    /// </summary>
    public static TheoryData<object[]> FieldSets => new()
    {
        new object[] { },
        new object[] { "", "text", "ünïcødé ✓", new string('x', 1000) },
        new object[] { 0u, 5u, uint.MaxValue },
        new object[] { 0L, 5L, -1L, long.MinValue, long.MaxValue, 638_000_000_000_000_000L },
        new object[] { true, false },
        new object[] { "a", 1u, 2L, true, "Error", 0u },
    };

    [Theory]
    [MemberData(nameof(FieldSets))]
    public void Every_field_comes_back_with_its_value_and_its_kind(object[] fields)
    {
        var sent = Message.Create("PL_TEST", fields);
        // The decoder's error text doubles as the assertion message, so a failing row says why it
        // was refused.
        Assert.True(WireFormat.TryDecode(WireFormat.Encode(sent), out var got, out var error), error);
        Assert.Equal("PL_TEST", got!.Type);
        Assert.Equal(fields.Length, got.Count);
        for (var i = 0; i < fields.Length; i++)
        {
            Assert.Equal(fields[i], got[i]);
            // The type is asserted apart from the value, so a number that returns as another
            // integer type is caught.
            Assert.Equal(fields[i].GetType(), got[i].GetType());
        }
    }

    [Fact]
    public void Small_numbers_keep_their_kind_though_msgpack_would_pack_them_alike()
    {
        // MessagePack writes both 5u and 5L as the single byte 0x05, so the frame has to carry the
        // kind separately for the decoder to tell them apart.
        Assert.True(WireFormat.TryDecode(WireFormat.Encode(Message.Create("T", 5u, 5L)), out var m, out _));
        Assert.Equal((FieldKind.UInt32, FieldKind.Int64), (m!.KindOf(0), m.KindOf(1)));
        // Typed getters do not convert, not even from uint to long. A wrong kind throws, an index
        // past the last field throws differently, and TryGetString gives null.
        Assert.Throws<InvalidCastException>(() => m.GetLong(0));
        Assert.Throws<InvalidCastException>(() => m.GetString(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetString(2));
        Assert.Null(m.TryGetString(0));
    }

    /// <summary>
    /// A plain int literal is refused too: callers have to write 5u or 5L and so choose the kind
    /// themselves.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(5.0)]
    [InlineData((short)5)]
    public void Only_the_four_field_kinds_can_be_added(object value) =>
        Assert.Throws<ArgumentException>(() => Message.Create("T", value));

    [Fact]
    public void Frames_with_too_many_fields_or_a_long_type_name_are_refused()
    {
        // One field over the limit. Encode accepts it and the decoder refuses it, as with the long
        // type name below.
        var many = Message.Create("T", Enumerable.Range(0, WireFormat.MaxFields + 1).Select(i => (object)(uint)i).ToArray());
        Assert.False(WireFormat.TryDecode(WireFormat.Encode(many), out _, out _));
        Assert.False(WireFormat.TryDecode(WireFormat.Encode(new Message(new string('T', WireFormat.MaxTypeLength + 1))), out _, out _));
        Assert.False(WireFormat.TryDecode(new byte[WireFormat.MaxFrameBytes + 1], out _, out _));
        var good = WireFormat.Encode(Message.Create("T", "x"));
        // Each proper prefix of a valid frame, from one byte to all but the last, must give false
        // and not an exception.
        for (var cut = 1; cut < good.Length; cut++)
            Assert.False(WireFormat.TryDecode(good.AsMemory(0, cut), out _, out _));
    }

    /// <summary>
    /// The text form drops the kind: 2u and 650L print as bare numbers, so it cannot be used to
    /// tell them apart.
    /// </summary>
    [Fact]
    public void The_text_form_names_the_type_and_the_fields_in_order() =>
        Assert.Equal("PL_COIN [\"Coin\", 2, 650, true]", Message.Create("PL_COIN", "Coin", 2u, 650L, true).ToString());
}

public sealed class EndpointTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", true, "http://127.0.0.1:5080/")]
    [InlineData("http://localhost:5080/base", true, "http://localhost:5080/base/")]
    [InlineData("http://[::1]:5080", true, "http://[::1]:5080/")]
    [InlineData("http://127.8.9.10:1", true, "http://127.8.9.10:1/")]
    [InlineData("https://games.example.org", true, "https://games.example.org/")]
    [InlineData("http://games.example.org", false, "")]
    [InlineData("http://10.1.2.3:5080", false, "")]
    [InlineData("ws://127.0.0.1:5080", false, "")]
    [InlineData("http://user:pw@127.0.0.1:5080", false, "")]
    [InlineData("127.0.0.1:5080", false, "")]
    [InlineData("", false, "")]
    public void Plain_http_is_allowed_only_to_loopback(string url, bool ok, string expected)
    {
        Assert.Equal(ok, ServiceEndpoint.TryParse(url, out var e, out var why));
        if (ok) Assert.Equal(expected, e!.BaseUri.ToString());
        else Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void With_secure_requests_on_a_remote_http_address_is_moved_to_https()
    {
        // The switch is static, so the finally block has to reset it or later endpoint tests would
        // see http addresses rewritten.
        GameService.UseSecureApiRequests = true;
        try
        {
            // Only the scheme changes and port 8443 stays. A loopback address keeps plain http
            // even with the switch on.
            Assert.True(ServiceEndpoint.TryParse("http://games.example.org:8443", out var e, out _));
            Assert.Equal("https://games.example.org:8443/", e!.BaseUri.ToString());
            Assert.True(ServiceEndpoint.TryParse("http://127.0.0.1:5080", out var local, out _));
            Assert.False(local!.IsSecure);
            Assert.Equal("https://10.0.0.7:9000/", ServiceEndpoint.ForServer("10.0.0.7", 9000).BaseUri.ToString());
        }
        finally
        {
            GameService.UseSecureApiRequests = false;
        }
    }
}

public sealed class StoreReceiptTests
{
    private static readonly byte[] Key = "store-key-for-tests-0123456789abcdef"u8.ToArray();

    [Fact]
    public void A_receipt_reads_back_only_unchanged_and_under_its_key()
    {
        var r = StoreReceipt.Create(Key, "r1", "cash_50", "9876543210");
        Assert.True(StoreReceipt.TryRead(Key, r, out var id, out var product, out var user));
        Assert.Equal(("r1", "cash_50", "9876543210"), (id, product, user));
        Assert.False(StoreReceipt.TryRead("another-key-another-key-another-key"u8.ToArray(), r, out _, out _, out _));
        // The fields stand in the receipt as plain text, so Replace really alters them. Changing
        // the product or the user, or appending a field, must each make reading fail.
        Assert.False(StoreReceipt.TryRead(Key, r.Replace("cash_50", "cash_800"), out _, out _, out _));
        Assert.False(StoreReceipt.TryRead(Key, r.Replace("9876543210", "9876543211"), out _, out _, out _));
        Assert.False(StoreReceipt.TryRead(Key, r + "|x", out _, out _, out _));
        Assert.False(StoreReceipt.TryRead(Key, null, out _, out _, out _));
        // An id containing the bar is refused at creation, before any receipt exists.
        Assert.Throws<ArgumentException>(() => StoreReceipt.Create(Key, "r|1", "cash_50", "u"));
    }
}
