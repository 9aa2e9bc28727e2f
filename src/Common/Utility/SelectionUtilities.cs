namespace Quillfen.Orvane.Common.Utility;

public static class SelectionUtilities
{
    public delegate TCriteria CriteriaCalculator<in TItem, out TCriteria>(TItem item);

    /// <summary>True when the leader stays ahead of the contender.</summary>
    public delegate bool CriteriaComparer<in TCriteria>(TCriteria leaderByproduct, TCriteria contenderByproduct);

    /// <summary>
    /// The fittest element in one pass: each element after the first takes the lead unless the comparer keeps
    /// the current leader. The calculator runs once per element.
    /// </summary>
    /// <exception cref="InvalidOperationException">The source is empty.</exception>
    public static TItem SelectFittest<TItem, TCriteria>(
        this IEnumerable<TItem> source,
        CriteriaCalculator<TItem, TCriteria> criteriaCalculator,
        CriteriaComparer<TCriteria> criteriaComparer)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(criteriaCalculator);
        ArgumentNullException.ThrowIfNull(criteriaComparer);

        using IEnumerator<TItem> e = source.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException(Extensions.NoElementsMessage);

        TItem leader = e.Current;
        TCriteria leaderCriteria = criteriaCalculator(leader);
        while (e.MoveNext())
        {
            TItem contender = e.Current;
            TCriteria contenderCriteria = criteriaCalculator(contender);
            if (!criteriaComparer(leaderCriteria, contenderCriteria))
            {
                leader = contender;
                leaderCriteria = contenderCriteria;
            }
        }
        return leader;
    }
}
