using System.Collections;
using System.Text;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

// ToJson without the tree: the walk converts each value by the same rules and writes what the
// codec would write for its node at once. Dictionaries and lists that are no plain lists are
// rare, so they still become a node, which the codec then writes.
public static partial class JsonUtils
{
    private static string? WriteText(object data)
    {
        var builder = JsonTextCodec.TakeBuilder();
        try
        {
            var walk = new TextWalk(JsonTextCodec.CurrentJsonValueStrategy, builder);
            walk.Value(data, WritePlanOf(data.GetType()), 0);
            return walk.Writing ? builder.ToString() : null;
        }
        finally
        {
            JsonTextCodec.ReturnBuilder(builder);
        }
    }

    private sealed class TextWalk
    {
        private readonly IJsonValueStrategy m_strategy;
        private readonly StringBuilder m_builder;

        public TextWalk(IJsonValueStrategy strategy, StringBuilder builder)
        {
            m_strategy = strategy;
            m_builder = builder;
        }

        /// <summary>
        /// False once a node could not be written. The walk then goes on without writing, so that
        /// every member is still read and every error still logged, as converting the whole tree did.
        /// </summary>
        public bool Writing { get; private set; } = true;

        /// <summary>Converts and writes one value that is not null; false when it gives nothing.</summary>
        public bool Value(object value, WritePlan plan, int depth)
        {
            switch (plan.Kind)
            {
                case WriteKind.Nothing:
                    return false;
                case WriteKind.Simple:
                    Node(value, depth);
                    return true;
            }
            depth++;
            if (depth > JsonTextCodec.c_maxDepth)
            {
                throw new JsonDepthException();
            }
            switch (plan.Kind)
            {
                case WriteKind.Array or WriteKind.List when plan.IsPlainList:
                    Items((IList)value, depth);
                    break;
                case WriteKind.Record when !plan.HasNameClash:
                    Record(value, plan, depth);
                    break;
                default:
                    // The node is written at its parent's depth, where the codec counts its own level.
                    Node(plan.Kind switch
                    {
                        WriteKind.Array => ArrayToTree((Array)value, depth),
                        WriteKind.List => plan.ListItems(value, depth),
                        WriteKind.Dictionary => plan.Entries(value, depth),
                        _ => RecordToTree(value, plan, depth),
                    }, depth - 1);
                    break;
            }
            return true;
        }

        private void Node(object node, int depth)
        {
            if (Writing && !JsonTextCodec.WriteValue(m_strategy, node, m_builder, depth))
            {
                Writing = false;
            }
        }

        private void Items(IList items, int depth)
        {
            var builder = m_builder;
            builder.Append('[');
            var first = true;
            WritePlan? last = null;
            var count = items.Count;
            for (var i = 0; i < count; i++)
            {
                var item = items[i];
                if (item == null)
                {
                    continue;
                }
                var type = item.GetType();
                if (last == null || last.Type != type)
                {
                    last = WritePlanOf(type);
                }
                if (last.Kind == WriteKind.Nothing)
                {
                    continue;
                }
                if (!first)
                {
                    builder.Append(',');
                }
                first = false;
                Value(item, last, depth);
            }
            builder.Append(']');
        }

        private void Record(object value, WritePlan plan, int depth)
        {
            plan.CountUse();
            var builder = m_builder;
            builder.Append('{');
            var first = true;
            foreach (var field in plan.Fields)
            {
                var mark = builder.Length;
                var wasFirst = first;
                var wasWriting = Writing;
                try
                {
                    Member(field, field.Get(value), depth, ref first);
                }
                catch (JsonDepthException)
                {
                    throw;
                }
                catch (Exception)
                {
                    // A field that cannot be read is left out without a word, with what it wrote.
                    Undo(mark, wasWriting);
                    first = wasFirst;
                }
            }
            foreach (var property in plan.Properties)
            {
                var mark = builder.Length;
                var wasFirst = first;
                var wasWriting = Writing;
                try
                {
                    Member(property, property.Get(value), depth, ref first);
                }
                catch (JsonDepthException)
                {
                    throw;
                }
                catch (Exception e)
                {
                    Undo(mark, wasWriting);
                    first = wasFirst;
                    EngineLog.Error(plan.Type + " property :" + property.Name + "\n" + e);
                }
            }
            builder.Append('}');
        }

        private void Member(MemberGetter member, object? value, int depth, ref bool first)
        {
            if (value == null)
            {
                return;
            }
            var type = value.GetType();
            var plan = member.LastPlan;
            if (plan == null || plan.Type != type)
            {
                member.LastPlan = plan = WritePlanOf(type);
            }
            if (plan.Kind == WriteKind.Nothing)
            {
                return;
            }
            var builder = m_builder;
            if (!first)
            {
                builder.Append(',');
            }
            first = false;
            JsonTextCodec.WriteString(member.Name, builder);
            builder.Append(':');
            Value(value, plan, depth);
        }

        private void Undo(int mark, bool wasWriting)
        {
            m_builder.Length = mark;
            Writing = wasWriting;
        }
    }
}
