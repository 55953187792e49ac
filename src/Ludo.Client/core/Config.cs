using System.Text.Json.Nodes;

namespace Ludo.Client.Core;

/// <summary>
/// The server-sent configuration. Built whole from a JSON object (every missing field takes its default) and
/// rebuilt, never patched, on every sign-in and administrator update; only the bank details change in place.
/// </summary>
public class Config
{
    /// <summary>Fixed default of <see cref="DefaultAuthKey"/>: 25 letters and digits.</summary>
    public const string BuiltInAuthKey = "4kQ9xT2mV7pL1cN8rB3yF6hJd";
    /// <summary>Fixed default of <see cref="DefaultTemplateId"/>: 24 lower-case hexadecimal digits.</summary>
    public const string BuiltInTemplateId = "5f3a9c1e7b2d4a6f8e0c1b3d";

    /// <summary>The SMS service key used when the server's configuration carries none (a deployment setting).</summary>
    public static string DefaultAuthKey { get; set; } = BuiltInAuthKey;
    /// <summary>The SMS template used when the server's configuration carries none (a deployment setting).</summary>
    public static string DefaultTemplateId { get; set; } = BuiltInTemplateId;

    /// <summary>The server's current Android app version ("av").</summary>
    public string androidversion;
    /// <summary>The server's current iOS app version ("iv").</summary>
    public string iosversion;
    /// <summary>Bank account holder's name ("kyc"."hoderName").</summary>
    public string hoderName;
    /// <summary>Bank name ("kyc"."bankName").</summary>
    public string bankName;
    /// <summary>Bank account number ("kyc"."bankAcNum").</summary>
    public string bankAcNum;
    /// <summary>Bank branch code ("kyc"."ifsc").</summary>
    public string ifsc;
    public double min_deposit;
    public double max_deposit;
    public double min_withdraw;
    public double max_withdraw;
    /// <summary>Paytm payout number ("kyc"."paytmNumber").</summary>
    public string paytmNumber;
    /// <summary>SMS service key ("authkey").</summary>
    public string authkey;
    /// <summary>SMS template ("template_id").</summary>
    public string template_id;
    /// <summary>Payment switch; 2 hides the wallet's deposit button.</summary>
    public int isPaytm;
    /// <summary>Entry stakes of private tables ("privateBet").</summary>
    public List<double> privateBetList;
    /// <summary>The house's commission at private tables in percent of the pot ("privateCommission"); null when the
    /// server does not tell it, and then no private prize is shown.</summary>
    public double? privateCommission;
    /// <summary>The share of a private stake that bonus chips may pay, in percent ("privateBonusPer", default 0).</summary>
    public double privateBonusPer;

    /// <summary>
    /// Builds the configuration from <paramref name="obj"/>. A missing object (or a node that is not an object)
    /// reads as an empty one and gives every default. A "privateBet" that is not an array gives an empty list; an
    /// element that does not parse as a number gives 0 and is never skipped. A "kyc" that is not an object reads
    /// as an empty one.
    /// </summary>
    public Config(JsonNode? obj)
    {
        privateBetList = new List<double>();

        androidversion = PexUtility.STRING_ParseAndGetValue(obj, "av", "");
        iosversion = PexUtility.STRING_ParseAndGetValue(obj, "iv", "");
        min_deposit = PexUtility.DOUBLE_ParseAndGetValue(obj, "min_deposit", 100);
        max_deposit = PexUtility.DOUBLE_ParseAndGetValue(obj, "max_deposit", 10000);
        min_withdraw = PexUtility.DOUBLE_ParseAndGetValue(obj, "min_withdraw", 100);
        max_withdraw = PexUtility.DOUBLE_ParseAndGetValue(obj, "max_withdraw", 1000);
        isPaytm = PexUtility.INT_ParseAndGetValue(obj, "isPaytm", 0);

        if (obj is JsonObject o && o.TryGetPropertyValue("privateBet", out var bets) && bets is JsonArray list)
        {
            foreach (var element in list)
                privateBetList.Add(PexUtility.ParseDouble(PexUtility.PrintAndStrip(element)));
        }

        privateCommission = obj is JsonObject terms && terms.ContainsKey("privateCommission")
            ? PexUtility.DOUBLE_ParseAndGetValue(terms, "privateCommission", 0)
            : null;
        privateBonusPer = PexUtility.DOUBLE_ParseAndGetValue(obj, "privateBonusPer", 0);

        authkey = PexUtility.STRING_ParseAndGetValue(obj, "authkey", DefaultAuthKey);
        template_id = PexUtility.STRING_ParseAndGetValue(obj, "template_id", DefaultTemplateId);

        var kyc = obj is JsonObject root && root.TryGetPropertyValue("kyc", out var k) ? PexUtility.ObjectOrEmpty(k) : new JsonObject();
        hoderName = PexUtility.STRING_ParseAndGetValue(kyc, "hoderName", "");
        bankName = PexUtility.STRING_ParseAndGetValue(kyc, "bankName", "");
        bankAcNum = PexUtility.STRING_ParseAndGetValue(kyc, "bankAcNum", "");
        ifsc = PexUtility.STRING_ParseAndGetValue(kyc, "ifsc", "");
        paytmNumber = PexUtility.STRING_ParseAndGetValue(kyc, "paytmNumber", "");
    }
}
