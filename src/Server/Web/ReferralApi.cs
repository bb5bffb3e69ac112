using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>Who invited whom. A promoter's first invitees each bring a mail with the reward of <c>referral.json</c>.</summary>
internal sealed class ReferralApi(LocalServer server)
{
    private const int MaxRewarded = 20;

    private readonly Database db = server.Database;

    public void Map(WebRoutes api)
    {
        // The row outlives a deleted invitee, so that deleting accounts earns the promoter no further rewards.
        db.ExecuteScript(
            """
            create table if not exists referrals (
                invitee integer primary key,
                promoter integer not null references players(id) on delete cascade);
            create index if not exists referrals_by_promoter on referrals (promoter);
            """
        );
        api.Get("/promotion/promoter", Promoter);
        api.Post("/promotion/bind", Bind);
        api.Get("/promotions", Invitees);
        api.Get("/promotion/share/count", call => new { count = InviteesOf(call.Caller.PlayerId).Count });
        api.Get(
            "/promotion/rewarded/count",
            call => new { count = Math.Min(InviteesOf(call.Caller.PlayerId).Count, MaxRewarded) }
        );
    }

    private object Promoter(WebCall call) =>
        new
        {
            promoter = db.Scalar(
                "select user_id from referrals join players on id = promoter where invitee = ?",
                call.Caller.PlayerId
            ) ?? 0,
        };

    private void Bind(WebCall call)
    {
        var (me, promoterUser) = (call.Caller.PlayerId, call.Number("promoter"));
        // By user, or an account could invite its own player in the other zone.
        WebRefusal.If(promoterUser == call.Caller.UserId, WebCode.PromotionCannotBeSelf);
        var promoter =
            server.Accounts.FindPlayer(promoterUser, call.Zone) ?? throw new WebRefusal(WebCode.UserNotExist);
        WebRefusal.If(
            db.Execute("insert or ignore into referrals values (?, ?)", me, promoter) == 0,
            WebCode.PromotionExist
        );
        var count = InviteesOf(promoter).Count;
        WebRefusal.If(count > server.Options.Limits.MaxInvitees, WebCode.PromotionLimit);
        if (count <= MaxRewarded)
            ServerContent.Read<Letter>("referral.json").SendTo(promoter, server.Notifications);
    }

    private object Invitees(WebCall call)
    {
        var invitees = InviteesOf(call.Caller.PlayerId);
        var players = invitees
            .Select(invitee => server.Players.StandingOf(call.Zone, invitee))
            .OfType<Standing>()
            .OrderByDescending(player => player.Depth)
            .ThenBy(player => player.CreatedAt)
            .ThenBy(player => player.PlayerId);
        return new { passives = players.Select(RankRow.Of).ToList() };
    }

    private List<uint> InviteesOf(uint promoter) =>
        db.Query("select invitee from referrals where promoter = ?", row => row.UInt32(0), promoter);
}
