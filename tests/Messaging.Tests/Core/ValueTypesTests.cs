using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Core;

public class ValueTypesTests
{
    private static readonly byte[] Abc = [1, 2, 3];

    public static TheoryData<Message, Message, bool> MessagePairs => new()
    {
        { new Message(1, 2, "GameChannel", 3, 4, 5, Abc), new Message(1, 2, "GameChannel", 3, 4, 5, [1, 2, 3]), true },
        { new Message(1, 2, null), new Message(1, 2, []), true },
        { new Message(1, 2, Abc), new Message(1, 2, [1, 2]), false },
        { new Message(1, 2, Abc), new Message(1, 2, [1, 2, 4]), false },
        { new Message(1, 2, "GameChannel", 0, 0, 0, Abc), new Message(1, 2, "gamechannel", 0, 0, 0, Abc), false },
        { new Message(1, 2, Abc), new Message(2, 1, Abc), false },
        { new Message(1, 2, "Unknown", 0, 1, 0, Abc), new Message(1, 2, "Unknown", 0, 0, 0, Abc), false },
        { new Message(1, 2, "Unknown", 0, 0, 1, Abc), new Message(1, 2, "Unknown", 0, 0, 0, Abc), false },
        { new Message(1, 2, "Unknown", 1, 0, 0, Abc), new Message(1, 2, "Unknown", 0, 0, 0, Abc), false },
    };

    [Theory]
    [MemberData(nameof(MessagePairs))]
    public void Messages_are_equal_by_every_field_but_the_hop_count(Message a, Message b, bool equal)
    {
        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, b.Equals(a));
        if (equal)
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void Text_forms_are_the_ones_logs_rely_on()
    {
        var m = new Message(-1, 12, "GameChannel", 0, Message.FLG_CTRL | Message.FLG_EVENT, Message.ERR_NODEST, Abc);
        Assert.Equal("<Message dest=\"-1\" source=\"12\" flags=\"9\" error=\"1\" bodyLength=\"3\" />", m.ToString());
        Assert.True(m.isControl && m.isEvent && !m.isError);
        Assert.Equal("<ServerData server=\"r.example:99\" isSecure=\"True\" />", new ServerData("r.example:99", true).ToString());
        Assert.Equal("<ServerData server=\"r\" isSecure=\"False\" />", new ServerData("r", false).ToString());
        Assert.Equal("<Error type=\"NameError\" description=\"game\" exception=\"\" />", new Error(PelluxErrorType.NameError, "game").ToString());
    }

    [Fact]
    public void Server_entries_are_equal_by_text_and_security()
    {
        Assert.Equal(new ServerData("a:1", true), new ServerData("a:1", true));
        Assert.NotEqual(new ServerData("a:1", true), new ServerData("a:1", false));
        Assert.NotEqual(new ServerData("A:1", true), new ServerData("a:1", true));
        Assert.Equal(new ServerData("a:1", true).GetHashCode(), new ServerData("a:1", false).GetHashCode());
    }

    [Fact]
    public void Errors_compare_bodies_by_content()
    {
        Assert.Equal(new Error(PelluxErrorType.NameError, "n", [1]), new Error(PelluxErrorType.NameError, "n", [1]));
        Assert.NotEqual(new Error(PelluxErrorType.NameError, "n", [1]), new Error(PelluxErrorType.NameError, "n", (byte[]?)null));
        Assert.NotEqual(new Error(PelluxErrorType.NameError, "n"), new Error(PelluxErrorType.DeliveryError, "n"));
    }

    [Theory]
    [InlineData("GameChannel", "gamechannel", true)]
    [InlineData("TvServer", "TVSERVER", true)]
    [InlineData("TvServer", "TvClient", false)]
    [InlineData(null, null, true)]
    [InlineData("x", null, false)]
    public void Client_type_names_compare_ignoring_case(string? a, string? b, bool equal)
    {
        Assert.Equal(equal, PelluxClientType.Equals(a, b));
    }

    [Fact]
    public void Ids_are_lower_case_guids()
    {
        var ids = Enumerable.Range(0, 3).Select(_ => new UUIDIdGenerator().newId()).ToList();
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id));
        Assert.Equal(3, ids.Distinct().Count());
    }
}
