public sealed partial class RouletteUI
{
    /// <summary>One row of the reward table: its chance (also its share of the wheel), its look and what winning it does.</summary>
    public sealed class RewardData
    {
        /// <summary>Chance of this reward and its fraction of the wheel; a complete table adds up to 1.</summary>
        public float probability;
        /// <summary>Text key of the main text; may be empty.</summary>
        public string text = "";
        /// <summary>Text key of the second text; may be empty.</summary>
        public string subText = "";
        public Sprite? icon;
        /// <summary>Colour of the sector.</summary>
        public Color baseColor = Color.white;
        /// <summary>Colour of the sector's texts and icon.</summary>
        public Color textColor = Color.white;
        public Prefab<RoulettePart> PartBaseTemplate = null!;
        /// <summary>Run when the reward is won.</summary>
        public UIEvent action = new();
        /// <summary>Sum of the probabilities of all earlier rows; computed when the wheel is built.</summary>
        public float accumulationProb;
    }
}
