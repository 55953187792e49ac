namespace Ludo.Server.Tables.Money;

/// <summary>
/// Which of a person's real chips may be paid out. Withdrawable are the chips that came from outside or were won from
/// others: deposits, and what a prize brings beyond the winner's own playable-only stake. Opening chips given at
/// registration and bonus chips are playable only and never become withdrawable by being staked and won back.
/// <list type="bullet">
/// <item>A deposit adds its whole amount; a payout asked for takes its whole amount and may not take more than is
/// withdrawable; a rejected payout gives its whole amount back.</item>
/// <item>The real chips of a table entry are taken from the playable-only part first and only then from the
/// withdrawable part. A player who loses their free chips keeps the money they paid in; a player who plays their own
/// money first is not left with free chips that can be cashed. Either way no chip given away turns into cash in the
/// account it was given to, and a deposit is never locked up by losing chips that were a gift.</item>
/// <item>A prize first gives back, as playable-only real chips, what the winner staked from playable-only chips
/// (bonus and non-withdrawable real chips); the rest of it is withdrawable.</item>
/// <item>A refunded entry goes back the way it was paid: bonus as bonus, withdrawable as withdrawable.</item>
/// </list>
/// The withdrawable part is never more than the real chips. Every move keeps it in the same transaction as the chips.
/// </summary>
public static class WithdrawableRule
{
    /// <summary>How much of <paramref name="realCents"/> real chips of an entry come from the withdrawable part of
    /// <paramref name="before"/>: what the playable-only real chips do not cover.</summary>
    public static long EntryFromWithdrawable(ChipBalance before, long realCents)
    {
        var playableOnly = Math.Max(0, before.ChipsCents - before.WithdrawableCents);
        return Math.Clamp(realCents - playableOnly, 0, before.WithdrawableCents);
    }

    /// <summary>The withdrawable part of a prize of <paramref name="prizeCents"/> for a winner whose own entry in that
    /// round had <paramref name="playableOnlyStakeCents"/> of bonus and non-withdrawable real chips.</summary>
    public static long PrizeWithdrawable(long prizeCents, long playableOnlyStakeCents) => Math.Max(0, prizeCents - Math.Max(0, playableOnlyStakeCents));

    /// <summary>The refusal of a payout larger than the withdrawable chips, naming them.</summary>
    public static string AboveWithdrawableMessage(long withdrawableCents) =>
        $"You can withdraw at most {Wallet.WalletNotifier.Amount(withdrawableCents)} chips: only deposits and winnings can be paid out, not opening or bonus chips.";
}
