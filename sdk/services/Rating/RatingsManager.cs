using Platform.Scenes;
using VMCore;
using VMCore.SaveData;
using VMCore.Services;
using VMCore.UI;
using VMRating.UI;

namespace VMRating.Rating
{
    /// <summary>Asks once per installation, after a few plays and never after an update, for a rating of the game.</summary>
    public class RatingsManager : IRatingsManager
    {
        /// <summary>Gives the rating pop-up template; implemented by the scene's rating interface.</summary>
        public interface IDelegate
        {
            ObjectTemplate? GetRatingTemplateObject();
        }

        private IDelegate? m_delegate;

        public void Initialise(IDelegate? del) => m_delegate = del;

        public void TryShowRatingsPopUp()
        {
            if (Velmor.GetBool(BucketRating.RATING_SHOWN, false))
                return;
            var settings = Velmor.GetGameSettings()?.ratingsSettings;
            if (settings is null || !settings.enabled)
                return;
            var stats = Umbrella.Core?.GetUseStats();
            if (stats is null || stats.GetHasBeenUpdated() || stats.GetTotalNumberOfPlays() < settings.showAfterXGames)
                return;
            var template = m_delegate?.GetRatingTemplateObject();
            if (template is null)
                return;
            // Marked as shown only once it could be shown, so a missing canvas does not use up the one prompt.
            if (PopUpBase.ShowPopup<RatePopUp>(template, null) is not null)
                Velmor.SetBool(BucketRating.RATING_SHOWN, true);
        }
    }
}

namespace VMCore
{
    /// <summary>The scene side of the rating prompt: its pop-up template, set by the game.</summary>
    public class RatingInterface : Behaviour, VMRating.Rating.RatingsManager.IDelegate
    {
        public ObjectTemplate? m_templateRatingPopUp;

        public ObjectTemplate? GetRatingTemplateObject() => m_templateRatingPopUp;
    }
}
