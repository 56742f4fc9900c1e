/// <summary>The gold transactions; each takes its amount from one encrypted field of the level document's <c>common</c>.</summary>
public enum ETransaction
{
    /// <summary>Price of skipping the running stage (<c>gsk</c>).</summary>
    GAME_SKIP = 0,
    /// <summary>Price of slowing the running stage down (<c>gsl</c>).</summary>
    GAME_DELAY = 1,
    /// <summary>The first-entry gold (<c>sta</c>).</summary>
    GAME_START = 2,
    /// <summary>Gold for one completed rewarded video (<c>ch1</c>).</summary>
    SHOP = 3,
    /// <summary>Not gold: the obstacle speed of a slowed-down stage (<c>gslv</c>).</summary>
    GAME_DELAY_VAL = 4,
    /// <summary>Price of continuing a failed level from the failed stage (<c>gcn</c>).</summary>
    GAME_CONTINUE = 5,
}
