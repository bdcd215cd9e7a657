using QueltServices.Models;

namespace QueltServices.Tests;

public class ResultEnvelopeTests
{
    public static TheoryData<string, BaseResult<Card>, ResultCode, string?, bool> Envelopes => new()
    {
        { "made without arguments", new BaseResult<Card>(), ResultCode.Unknown, null, false },
        { "base from a description", new BaseResult<Card>("refused"), ResultCode.Exception, "refused", false },
        { "result from a description", new Result<Card>("refused"), ResultCode.Exception, "refused", false },
        { "results from a description", new Results<Card>("refused"), ResultCode.Exception, "refused", false },
        { "result with success and no object", new Result<Card>(ResultCode.Success, null), ResultCode.Success, null, true },
        { "results with a server refusal", new Results<Card>(ResultCode.InvalidAuthentication, null), ResultCode.InvalidAuthentication, null, false },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Constructors_set_code_and_description(string form, BaseResult<Card> envelope, ResultCode code,
        string? description, bool successful)
    {
        Assert.True(code == envelope.resultCode, form);
        Assert.Equal(description, envelope.description);
        Assert.Equal(successful, envelope.wasSuccessful());
    }

    [Fact]
    public void Description_forms_carry_no_object_and_code_forms_keep_the_given_one()
    {
        Assert.Null(new Result<Card>("refused").resultObject);
        Assert.Null(new Results<Card>("refused").resultObjects);

        var card = new Card();
        var cards = new List<Card> { card };
        Assert.Same(card, new Result<Card>(ResultCode.Success, card).resultObject);
        Assert.Same(cards, new Results<Card>(ResultCode.Success, cards).resultObjects);
    }

    [Fact]
    public void ToEnumerator_yields_the_envelope_once()
    {
        var envelope = new Result<Receipt>(ResultCode.Success, new Receipt());
        IEnumerator<BaseResult<Receipt>> enumerator = envelope.ToEnumerator();

        Assert.True(enumerator.MoveNext());
        Assert.Same(envelope, enumerator.Current);
        Assert.False(enumerator.MoveNext());
    }
}
