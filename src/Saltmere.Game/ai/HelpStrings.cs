using Saltmere.Engine.Animation;

namespace Saltmere.Game.AI;

/// <summary>The names the creature brain and its parts share.</summary>
public static class HelpStrings
{
    /// <summary>The planner's whole vocabulary of facts, and the animator parameters the creatures drive.</summary>
    public static class AI
    {
        public const string IS_PLAYER_DEAD = "Is Player Dead";
        public const string IS_PLAYER_IN_SIGHT = "Player in sight";
        public const string CAN_ATTACK_PLAYER = "Can Attack Player";
        public const string NEXT_TO_FOOD = "Next To Food";
        public const string IS_HUNGRY = "Is Hungry";

        public static readonly int ANIMATOR_PARAM_WALK = Animator.StringToHash("Walk");
        public static readonly int ANIMATOR_PARAM_RUN = Animator.StringToHash("Run");
        public static readonly int ANIMATOR_PARAM_EAT = Animator.StringToHash("Eat");
        public static readonly int ANIMATOR_PARAM_ATTACK = Animator.StringToHash("Attack");

        /// <summary>Every fact name, in the order a creature's world state holds them.</summary>
        public static readonly IReadOnlyList<string> Facts = [IS_PLAYER_DEAD, CAN_ATTACK_PLAYER, IS_PLAYER_IN_SIGHT, NEXT_TO_FOOD, IS_HUNGRY];

        public static bool IsFact(string name)
        {
            foreach (var f in Facts)
                if (string.Equals(f, name, StringComparison.Ordinal)) return true;
            return false;
        }
    }
}
