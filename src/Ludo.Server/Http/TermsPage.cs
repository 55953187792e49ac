/*
 * Supplies the fixed text that HttpEndpoints sends for a GET on its terms path. TryHandleAsync
 * picks the page from the request path, sets an HTML content type, uses this constant as the body
 * and takes Content-Length from its UTF-8 byte count, so the wording can change without a length
 * to keep in step. A HEAD request gets the same headers and length but no body. Nothing is filled
 * in per request, so a change of wording takes effect only with a new build.
 */
namespace Ludo.Server.Http;

/// <summary>The terms and conditions page, a self-contained HTML document without scripts.</summary>
internal static class TermsPage
{
    /// <summary>
    /// A raw string literal: the quotes in the attributes and the braces in the style rules stand
    /// as written, without escaping, and only a run of three quotes would end it early. The closing
    /// delimiter sits at the left margin, so no indentation is stripped, and the text ends at the
    /// closing html tag without a final line break. Indenting that delimiter further than the lines
    /// of text would not compile. The charset declared in the head agrees with the UTF-8 content
    /// type the endpoint sends; change them only together.
    /// </summary>
    public const string Html = """
<!DOCTYPE html>
<html lang="en">
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1">
<title>Terms and Conditions</title>
<style>
  body { font-family: system-ui, -apple-system, "Segoe UI", Roboto, sans-serif; margin: 0; background: #f6f4ef; color: #222; line-height: 1.55; }
  main { max-width: 46rem; margin: 0 auto; padding: 1.5rem 1.25rem 3rem; background: #fff; min-height: 100vh; box-sizing: border-box; }
  h1 { font-size: 1.6rem; margin: 0.5rem 0 0.25rem; color: #7a1f1f; }
  h2 { font-size: 1.1rem; margin: 1.6rem 0 0.4rem; color: #7a1f1f; }
  p, li { font-size: 0.97rem; }
  .updated { color: #666; font-size: 0.85rem; margin-bottom: 1.25rem; }
  .notice { background: #fff6e0; border-left: 4px solid #e0a100; padding: 0.6rem 0.9rem; }
</style>
</head>
<body>
<main>
<h1>Terms and Conditions</h1>
<p class="updated">Please read these terms carefully before you play.</p>

<p class="notice">This game involves real money. Play responsibly and only with money you can afford to lose.</p>

<h2>1. Acceptance</h2>
<p>By creating an account or playing, you accept these terms. If you do not accept them, do not use the game.</p>

<h2>2. Eligibility</h2>
<ul>
  <li>You must be at least 18 years old and legally able to enter into a binding agreement.</li>
  <li>You may play only where online games of skill for real money are lawful. You are responsible for knowing and following the law where you live.</li>
  <li>One account per person. Accounts may not be sold, shared or transferred.</li>
</ul>

<h2>3. Your account</h2>
<p>Keep your password secret. You are responsible for everything done with your account. Tell us at once if you believe someone else has used it.</p>

<h2>4. Chips, deposits and withdrawals</h2>
<ul>
  <li>Chips are bought through the payment provider shown in the game. A deposit is credited once the provider confirms it.</li>
  <li>Bonus chips may carry conditions and cannot always be withdrawn.</li>
  <li>Withdrawals are paid to a bank account or wallet held in your own name, after your identity and payment details have been verified.</li>
  <li>Fees, limits and processing times are shown before you confirm a transaction.</li>
</ul>

<h2>5. Fair play</h2>
<p>Dice values are decided by the game server. Collusion, multiple accounts, automated play, exploiting faults and any other cheating are forbidden. We may suspend an account, void games and withhold winnings obtained unfairly.</p>

<h2>6. Entry fees and winnings</h2>
<p>The entry fee (boot) of a table is taken from every player when a round starts and paid, less any stated commission, to the winner. A player who leaves or is disconnected during a round may lose the entry fee.</p>

<h2>7. Responsible play</h2>
<p>Set yourself limits of time and money. If playing stops being fun, take a break. You may ask us to close your account at any time.</p>

<h2>8. Interruptions</h2>
<p>We try to keep the game available but cannot promise that it will never be interrupted. If a round cannot be completed because of a fault on our side, entry fees for that round are returned.</p>

<h2>9. Privacy</h2>
<p>We process your personal data only to run the game, handle payments, meet legal duties and prevent fraud. Passwords are stored only in a form that cannot be read back.</p>

<h2>10. Changes</h2>
<p>We may change these terms. The version shown here applies from the moment it is published; continued play means you accept it.</p>

<h2>11. Contact</h2>
<p>For questions about these terms, your account or a payment, use the contact option in the game's settings.</p>
</main>
</body>
</html>
""";
}
