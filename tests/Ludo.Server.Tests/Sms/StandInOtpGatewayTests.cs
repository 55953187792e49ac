using Ludo.Server.Sms;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Sms;

/// <summary>The test-mode SMS service's codes and the verifications it hands to the account requests, on a fake clock.</summary>
public sealed class StandInOtpGatewayTests
{
    private const string Number = "919876543210";
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly VerifiedNumbers _verified;
    private readonly StandInOtpGateway _gateway;

    public StandInOtpGatewayTests()
    {
        // The gateway must get this same store; with another one, TryTake in the tests would not
        // see what Verify recorded.
        _verified = new VerifiedNumbers(_clock);
        _gateway = new StandInOtpGateway(_verified, _clock, NullLogger<StandInOtpGateway>.Instance);
    }

    /// <summary>
    /// Sends to the fixed number and returns the new code. The newest message sits at index 0, so
    /// the inbox must be read before anything else is sent.
    /// </summary>
    private string SendAndReadCode()
    {
        Assert.Equal(new OtpAnswer(true, StandInOtpGateway.SentMessage), _gateway.Send(Number));
        var sent = _gateway.Inbox[0];
        Assert.Equal(Number, sent.Mobile);
        Assert.Matches("^[0-9]{6}$", sent.Code);
        return sent.Code;
    }

    /// <summary>
    /// Gives a code of the right form that is sure to be wrong: "000000" becomes "000001", and any
    /// other code becomes "000000".
    /// </summary>
    private static string Other(string code) => code == "000000" ? "000001" : "000000";

    [Fact]
    public void The_right_code_verifies_once_and_lets_exactly_one_request_take_the_number()
    {
        var code = SendAndReadCode();
        Assert.Equal(new OtpAnswer(true, StandInOtpGateway.VerifiedMessage), _gateway.Verify(Number, code));
        // The first success uses the code up, so the repeat is told there is no code rather than
        // that the code is wrong.
        Assert.Equal(StandInOtpGateway.NoCodeMessage, _gateway.Verify(Number, code).Message);
        Assert.True(_verified.TryTake(Number));
        Assert.False(_verified.TryTake(Number));
    }

    /// <summary>
    /// The rows are static but the gateway belongs to a test instance, so each function is handed
    /// the instance and the code just sent. It returns the message of its last attempt, which the
    /// test compares.
    /// </summary>
    public static TheoryData<string, Func<StandInOtpGatewayTests, string, string>, string> Failures => new()
    {
        { "wrong code", (t, code) => t._gateway.Verify(Number, Other(code)).Message, StandInOtpGateway.WrongCodeMessage },
        { "letters", (t, _) => t._gateway.Verify(Number, "abcdef").Message, StandInOtpGateway.WrongCodeMessage },
        { "another number's code", (t, code) => t._gateway.Verify("919876543211", code).Message, StandInOtpGateway.NoCodeMessage },
        { "expired", (t, code) => { t._clock.Advance(StandInOtpGateway.CodeLifetime); return t._gateway.Verify(Number, code).Message; },
            StandInOtpGateway.ExpiredMessage },
        { "right code after too many tries", (t, code) =>
            {
                // The loop stops one short of the limit, so the wrong try after it is the one that
                // reaches MaxTries. That try discards the code, and the right code then finds
                // none.
                for (var i = 0; i < StandInOtpGateway.MaxTries - 1; i++) t._gateway.Verify(Number, Other(code));
                Assert.Equal(StandInOtpGateway.TooManyTriesMessage, t._gateway.Verify(Number, Other(code)).Message);
                return t._gateway.Verify(Number, code).Message;
            }, StandInOtpGateway.NoCodeMessage },
        { "previous code after a resend", (t, code) =>
            {
                string next;
                // A new random code can equal the old one by chance. Sending again until they
                // differ makes sure the old code is really out of date.
                do { t._gateway.Send(Number); next = t._gateway.Inbox[0].Code; } while (next == code);
                return t._gateway.Verify(Number, code).Message;
            }, StandInOtpGateway.WrongCodeMessage },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_verification_records_nothing(string caseName, Func<StandInOtpGatewayTests, string, string> act, string message)
    {
        var code = SendAndReadCode();
        Assert.True(message == act(this, code), caseName);
        // Whatever the reason for the failure, no verification may be left for an account request
        // to take.
        Assert.False(_verified.TryTake(Number), caseName);
    }

    [Fact]
    public void Resends_past_the_limit_are_refused_until_the_window_has_passed()
    {
        for (var i = 0; i < SmsLimits.DefaultCodesPerNumber; i++) Assert.True(_gateway.Send(Number).Success);
        Assert.Equal(new OtpAnswer(false, StandInOtpGateway.TooManySendsMessage), _gateway.Send(Number));
        // Sends are counted per number, so another number is still served while the first is
        // blocked.
        Assert.True(_gateway.Send("919876543211").Success);
        // Advancing by exactly one window is enough: a send that is precisely that old no longer
        // counts.
        _clock.Advance(SmsLimits.Default.Window);
        Assert.True(_gateway.Send(Number).Success);
    }

    /// <summary>
    /// Besides empty text, a space and a plus sign, the rows hold sixteen plain digits, so the
    /// length is limited as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("91 98765")]
    [InlineData("+919876543210")]
    [InlineData("1234567890123456")]
    public void A_number_that_is_not_digits_gets_no_code(string mobile)
    {
        Assert.Equal(new OtpAnswer(false, StandInOtpGateway.BadNumberMessage), _gateway.Send(mobile));
        Assert.Empty(_gateway.Inbox);
    }

    /// <summary>
    /// The whole string must match, with no allowance for a shared ending or beginning:
    /// 919876543210 does not serve 9876543210, nor the shortened 91987654321.
    /// </summary>
    [Theory]
    [InlineData("919876543210", "919876543210", true)]
    [InlineData("919876543210", "9876543210", false)]      // the national part alone
    [InlineData("19876543210", "919876543210", false)]     // another country's number with the same national part
    [InlineData("12349876543210", "919876543210", false)]  // digits in front of the national part
    [InlineData("919876543210", "9919876543210", false)]
    [InlineData("919876543210", "91987654321", false)]
    [InlineData("919876543210", "", false)]
    public void A_verification_belongs_to_exactly_the_number_verified(string verifiedNumber, string asked, bool taken)
    {
        _verified.MarkVerified(verifiedNumber);
        Assert.Equal(taken, _verified.TryTake(asked));
    }

    [Fact]
    public void A_verification_not_used_within_its_lifetime_is_gone()
    {
        _verified.MarkVerified(Number);
        // Goes one second past the lifetime, so this says nothing about the exact moment of
        // expiry.
        _clock.Advance(VerifiedNumbers.Lifetime + TimeSpan.FromSeconds(1));
        Assert.False(_verified.TryTake(Number));
    }
}
