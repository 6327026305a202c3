/*
 * Decides which type is built for each type name found in a save file, using ordered substring
 * tests on the name. Util.Deserialize hands BindToType to the graph reader; that method settles
 * dictionaries first, sends other generic collection names to BindGeneric, and tests the remaining
 * names itself. The first match wins, so the order of the tests is part of the mapping. No state
 * is kept between calls.
 */
using protocol.game;
using qor;

public static partial class Util
{
    /// <summary>
    /// Maps every stored type name of the save file onto a current record type by the words it contains.
    /// Names that no rule admits bind to nothing, so a file naming any other type reads as damaged.
    /// </summary>
    public class OlderBriskVersionMigrationBinder
    {
        /// <summary>
        /// Yields the short type name, without namespace or type arguments. Util.Serialize does not
        /// come through here; it takes its names from SaveFileTypeNames.
        /// </summary>
        public virtual void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            Log(serializedType.ToString());
            assemblyName = serializedType.Assembly.FullName;
            typeName = serializedType.Name;
        }

        /// <summary>
        /// The assembly name is ignored, so records match whichever assembly the file names.
        /// </summary>
        public virtual Type? BindToType(string assemblyName, string typeName)
        {
            // Must precede the generic test below, which this prefix would also satisfy. The key
            // and value types in the name are not examined.
            if (typeName.StartsWith("System.Collections.Generic.Dictionary", StringComparison.Ordinal)
                || typeName.Contains("OldSaveDataDictionary", StringComparison.Ordinal))
            {
                return typeof(OldSaveDataDictionary<int, team>);
            }

            if (typeName.Contains("System.Collections.Generic", StringComparison.Ordinal))
            {
                return BindGeneric(typeName);
            }

            if (typeName.Contains("protocol.game.smsg_chat", StringComparison.Ordinal))
            {
                return typeof(smsg_chat_chat);
            }

            if (typeName.Contains("qor.post_t", StringComparison.Ordinal))
            {
                return typeof(post_t_t);
            }

            if (typeName.Contains("elementtime", StringComparison.Ordinal))
            {
                return typeof(elementtime);
            }

            if (typeName.Contains("team", StringComparison.Ordinal))
            {
                return typeName.Contains("KeyValuePair", StringComparison.Ordinal) ? typeof(KeyValuePair<int, team>) : typeof(team);
            }

            if (typeName.Contains("protocol.game.chat_target", StringComparison.Ordinal))
            {
                return typeof(chat_target_target);
            }

            if (typeName.Contains("save_data", StringComparison.Ordinal))
            {
                return typeof(save_data);
            }

            // Any other name would let the file pick the type to build: refuse it.
            return null;
        }

        /// <summary>
        /// A generic name carries its type arguments in its text, so these tests look for the
        /// element type. Unlike BindToType, this always returns a type.
        /// </summary>
        private static Type? BindGeneric(string typeName)
        {
            if (typeName.Contains("protocol.game.smsg_chat", StringComparison.Ordinal))
            {
                return typeof(List<List<smsg_chat_chat>>);
            }

            if (typeName.Contains("qor.post_t", StringComparison.Ordinal))
            {
                return typeof(List<post_t_t>);
            }

            if (typeName.Contains("elementtime", StringComparison.Ordinal))
            {
                return typeof(List<elementtime>);
            }

            // Must stay ahead of the System.Int32 test: the name of a KeyValuePair of System.Int32
            // and team contains both words, and would otherwise become List<int>.
            if (typeName.Contains("team", StringComparison.Ordinal))
            {
                return typeName.Contains("KeyValuePair", StringComparison.Ordinal) ? typeof(KeyValuePair<int, team>) : typeof(Dictionary<int, team>);
            }

            if (typeName.Contains("System.Int32", StringComparison.Ordinal))
            {
                // Only the standard comparer of 32-bit integers, never a type the file names.
                return typeName.Contains("GenericEqualityComparer", StringComparison.Ordinal)
                    ? EqualityComparer<int>.Default.GetType()
                    : typeof(List<int>);
            }

            if (typeName.Contains("System.Boolean", StringComparison.Ordinal))
            {
                return typeof(List<bool>);
            }

            if (typeName.Contains("System.UInt64", StringComparison.Ordinal))
            {
                return typeof(List<ulong>);
            }

            if (typeName.Contains("System.String", StringComparison.Ordinal))
            {
                return typeof(List<string>);
            }

            if (typeName.Contains("protocol.game.chat_target", StringComparison.Ordinal))
            {
                return typeof(List<chat_target_target>);
            }

            // A generic name that matched nothing above is taken as the account list, the type
            // Util.Deserialize requires as the root.
            return typeof(List<save_data>);
        }
    }
}
