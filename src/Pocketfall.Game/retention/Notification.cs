/*
 * Keeps one fresh set of reminders scheduled, counted from the latest start of this component.
 * OnStarted clears the old set and then calls the five senders, which differ only in their text
 * lists, delay and repeat. The tips go through SendTip, which draws a delay in hours, while the
 * come-back reminders have fixed delays; both paths end in Send, which picks the words and hands
 * the reminder to the platform's notification service. Times and draws come from the host's clock
 * and random source, so the order of the calls decides which draw each reminder gets.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Retention;

/// <summary>
/// The reminder notifications. Each time it starts it cancels everything the app has pending or
/// showing, then schedules five reminders from now: three tips within the next days, a come-back
/// reminder in 29 days and one in 5 days that repeats weekly. Titles and texts are drawn at random,
/// independently, from the built-in lists.
/// </summary>
public sealed class Notification : Component
{
    public const string Channel = "default_channel";
    public const string SmallIcon = "icon_0", LargeIcon = "icon_1";

    // Delay ranges in hours (upper bound excluded). The "days" ranges are read as hours too.
    public int protip1_min_hours = 20, protip1_max_hours = 28;
    /// <summary>
    /// With these defaults the tips fall 20 to 27, 44 to 55 and 92 to 103 hours after the start.
    /// The windows do not overlap, so the tips come in order, all before the come-back reminder at
    /// 120 hours.
    /// </summary>
    public int protip2_min_days = 44, protip2_max_days = 56;
    public int protip3_min_days = 92, protip3_max_days = 104;

    /// <summary>
    /// Send pairs any text with any title of the matching list, so each entry must make sense
    /// alone. The two lists may differ in length, but neither may be empty, since picking from an
    /// empty list throws.
    /// </summary>
    private readonly List<string> Protipsbodies = new()
    {
        "Spot Easy Pockets! 🎯 Start with open shots to build momentum and increase your score quickly.",
        "Plan Your Shots! 🔮 Scan the board before striking—look for setups that clear multiple pieces.",
        "Power-Up Timing! ⚡ Use boosts strategically—save them for tough boards or high-value moments.",
        "Stay in Control! 🎯 Don’t rush—precision matters more than power when chaining perfect shots.",
        "Use Extra Time Wisely! ⏱️ When time is tight, slow down and line up clean, guaranteed pockets.",
        "Chain Combos! 💰 Pocket pieces in sequence to stack bonuses and maximize rewards.",
        "Adapt Your Strategy! 🔄 Every board is different—switch between safe pockets and aggressive clears.",
        "Pick Smart Power-Ups! 🧠 Need accuracy? Boost control. Chasing big scores? Save multipliers for combos.",
        "Avoid Risky Shots! 🛑 Wild strikes can cost turns—aim clean and stay disciplined.",
        "Master Board Control! 🌊 Think two shots ahead to control positioning and dominate the board.",
        "Finish Strong! 🏆 Save high-value pockets for the end to secure big bonuses!",
    };

    private readonly List<string> ProtipsTitles = new()
    {
        "🎯 Carrom Tip 🎯",
        "🏹 Precision Tip 🏹",
        "🪙 Strike Smart 🪙",
        "🔥 Pro Strike 🔥",
        "🧠 Board Mastery 🧠",
        "⚪ Striker Tip ⚪",
        "🏆 Champion Tip 🏆",
        "🎯 Perfect Aim 🎯",
        "💡 Smart Shot 💡",
        "👑 Carrom King Tip 👑",
        "🪵 Board Control 🪵",
    };

    /// <summary>
    /// Used with D30Bodies by both come-back reminders, SENDD30 and SENDD7, so the wording has to
    /// suit an absence of five days as well as one of a month.
    /// </summary>
    private readonly List<string> D30Titles = new()
    {
        "Your Next Shot Awaits! 🎯",
        "Pocket More, Win More! 💰",
        "Your Carrom Journey Continues! 🪙",
        "Aim Sharp, Keep Winning! 🔥",
        "Climb the Carrom Rankings! 🏆",
        "Ready for a Precision Challenge? ✨",
        "Secret Tricks to Pocket Better 💡",
        "Board Challenge Accepted! 💪",
        "Unlock the Carrom Master Title! 👑",
        "Play Like a Carrom Pro! 😎",
        "Strike Fast, Win Big! 💥",
    };

    private readonly List<string> D30Bodies = new()
    {
        "You’re just one perfect shot away from unlocking a new achievement! Aim true and claim it! 💪",
        "New boards, bigger prizes! 🏆 What are you waiting for? Jump in and start pocketing for real rewards.",
        "Skill pays off—literally! Aim smart, strike clean, and collect your winnings! 🎉",
        "New month, new goals! 📆 Clear today’s board and earn a sweet bonus to boost your progress.",
        "The thrill of victory is just one pocket away! Will you clear the board before time runs out?",
        "Are you a Carrom champion in the making? Play now and prove your precision! 🏆",
        "Your Carrom journey is heating up! Sink pieces, score big, and collect those rewards! 💸",
        "Your high score is calling... 🔝 Can you beat your own record? Jump back in and find out!",
        "Only the best Carrom masters 🎖️ control every board! Do you have what it takes? 💪",
        "Every board is a new challenge! Master your shots and become unstoppable! 🎯",
        "Every round is a new chance to win! Stay sharp and pocket every last piece! 💰",
    };

    public IReadOnlyList<string> TipTitles => ProtipsTitles;
    public IReadOnlyList<string> TipBodies => Protipsbodies;
    public IReadOnlyList<string> ComeBackTitles => D30Titles;
    public IReadOnlyList<string> ComeBackBodies => D30Bodies;

    private ILocalNotifications Service => PlatformAccess.Notifications(Host);

    protected override void OnStarted()
    {
        // This has to come first: after the senders it would wipe the reminders they had just
        // scheduled. Without it, each start would leave the earlier set pending beside the new
        // one.
        Service.CancelAll();
        SENDD30();
        SendProTip1();
        SendProTip2();
        SendProTip3();
        SENDD7();
    }

    /// <summary>
    /// A zero repeat marks a reminder that fires once, as for the tips.
    /// </summary>
    public void SENDD30() => Send(D30Titles, D30Bodies, Host.Clock.Now.AddDays(29), TimeSpan.Zero);

    public void SendProTip1() => SendTip(protip1_min_hours, protip1_max_hours);

    public void SendProTip2() => SendTip(protip2_min_days, protip2_max_days);

    public void SendProTip3() => SendTip(protip3_min_days, protip3_max_days);

    /// <summary>
    /// Fires first on day 5, then on days 12, 19, 26 and so on, until a later start cancels it and
    /// counts again from that moment.
    /// </summary>
    public void SENDD7() => Send(D30Titles, D30Bodies, Host.Clock.Now.AddDays(5), TimeSpan.FromDays(7));

    // The delay is drawn before the title and the text.
    private void SendTip(int minHours, int maxHours)
    {
        // The upper bound is excluded, so 20 and 28 give 20 to 27 whole hours. Moving this draw
        // after those in Send would change the results for a given random sequence.
        int hours = Host.Random.Range(minHours, maxHours);
        Send(ProtipsTitles, Protipsbodies, Host.Clock.Now.AddHours(hours), TimeSpan.Zero);
    }

    private void Send(List<string> titles, List<string> bodies, DateTime fireTime, TimeSpan repeat)
    {
        // Title and text take separate draws, title first, each bounded by its own list's count.
        // Eleven of each gives 121 possible pairs.
        string title = titles[Host.Random.Range(0, titles.Count)];
        string body = bodies[Host.Random.Range(0, bodies.Count)];
        Service.Schedule(new LocalNotification(title, body, fireTime, repeat, Channel, SmallIcon, LargeIcon));
    }
}
