/*
 * Translates a small pipe-style query into one SQLite SELECT over the items table. Compile splits
 * the text into tokens and the tokens into steps, then lets each step read its own tokens through
 * a Reader and record its effect in a shared State. State.Build assembles the SQL only after the
 * last step. Steps run strictly left to right, because each one sees the columns that earlier
 * steps named. Anything not understood raises QueryException, whose text is meant for the query's
 * writer.
 */
using System.Globalization;
using System.Text;

namespace Kelvaro.Server.Telemetry;

/// <summary>A query that cannot be run, with a reason for the person who wrote it.</summary>
public sealed class QueryException(string message) : Exception(message);

/// <summary>One output column: its name, its type as the query answer names it, and the SQL that computes it.</summary>
public sealed record QueryColumn(string Name, string Type, string Sql);

/// <summary>A compiled query: SQL text made only of fixed pieces and parameter names, and the parameter values.</summary>
public sealed record CompiledQuery(string Sql, IReadOnlyList<QueryColumn> Columns, IReadOnlyDictionary<string, object> Parameters);

/// <summary>
/// The subset of the analytics query language that the game and an operator need:
/// <c>TABLE | where COL == LITERAL [and ...] | project COL, ALIAS=tostring(COL) | summarize [ALIAS=]count() by COL, ...
/// | top N by COL [desc|asc]</c>, with the tables customEvents, pageViews, exceptions, requests and traces.
/// Column references are resolved to fixed SQL expressions; every text that comes from the query
/// (literals, dimension names) reaches SQLite as a parameter, never as SQL text.
/// </summary>
public static class QueryLanguage
{
    /// <summary>
    /// The limit of a query without a top step, and the ceiling for the number that top asks for.
    /// </summary>
    public const int MaxRows = 10_000;

    /// <summary>
    /// Maps the table name in a query to the kind stored with an item. All tables share the one
    /// items table and differ only by this filter. Names are case-sensitive.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Tables = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["customEvents"] = "EventData",
        ["pageViews"] = "PageViewData",
        ["exceptions"] = "ExceptionData",
        ["requests"] = "RequestData",
        ["traces"] = "MessageData",
        ["customMetrics"] = "MetricData",
    };

    /// <summary>
    /// Maps a query column to its SQL column and answer type. A dynamic column holds JSON text and
    /// can be named in a step only together with a member, such as customDimensions.target.
    /// </summary>
    private static readonly Dictionary<string, (string Sql, string Type)> BaseColumns = new(StringComparer.Ordinal)
    {
        ["timestamp"] = ("time_ms", "datetime"),
        ["name"] = ("name", "string"),
        ["message"] = ("message", "string"),
        ["type"] = ("type_name", "string"),
        ["user_Id"] = ("user_id", "string"),
        ["session_Id"] = ("session_id", "string"),
        ["operation_Id"] = ("operation_id", "string"),
        ["operation_Name"] = ("operation_name", "string"),
        ["customDimensions"] = ("properties", "dynamic"),
        ["customMeasurements"] = ("measurements", "dynamic"),
    };

    // Request fields live in the stored item's own data.
    private static readonly Dictionary<string, string> DataColumns = new(StringComparer.Ordinal)
    {
        ["url"] = "url", ["duration"] = "duration", ["resultCode"] = "responseCode", ["success"] = "success", ["id"] = "id",
    };

    /// <summary>Compiles <paramref name="query"/> for items at or after <paramref name="fromMs"/> (null: all).</summary>
    public static CompiledQuery Compile(string query, long? fromMs)
    {
        ArgumentNullException.ThrowIfNull(query);
        // Checked on the raw text, so it holds inside single-quoted literals too. Column relies on
        // it: it puts a name between double quotes in a JSON path, and a quote in the name would
        // end that part early.
        if (query.Contains('"')) throw new QueryException("double quotes are not supported; write text literals in single quotes");
        var stages = SplitStages(Tokenize(query));
        if (stages.Count == 0 || stages[0].Count == 0) throw new QueryException("the query is empty");
        var state = new State();
        var first = stages[0];
        // The first step must be exactly one word; it is not an operator and so is handled apart
        // from the loop.
        if (first.Count != 1 || first[0].Kind != TokenKind.Word) throw new QueryException("a query starts with a table name");
        if (!Tables.TryGetValue(first[0].Text, out var kind))
            throw new QueryException($"unknown table '{first[0].Text}' (supported: {string.Join(", ", Tables.Keys)})");
        // The kind filter goes in first, so the WHERE list has at least one entry when Build joins
        // it.
        state.Where.Add("kind = " + state.Param(kind));
        if (fromMs is long from) state.Where.Add("time_ms >= " + state.Param(from));

        for (int i = 1; i < stages.Count; i++)
        {
            // A fresh Reader per step confines each operator to its own tokens, so a step cannot
            // read past its pipe.
            var r = new Reader(stages[i]);
            var op = r.Word("an operator after '|'");
            switch (op)
            {
                case "where": Where(state, r); break;
                case "project": Project(state, r); break;
                case "summarize": Summarize(state, r); break;
                case "top": Top(state, r); break;
                default: throw new QueryException($"the operator '{op}' is not supported (supported: where, project, summarize, top)");
            }
            // Each operator stops at the first token it has no use for. Without this check, the
            // rest of a step would be dropped silently.
            if (!r.AtEnd) throw new QueryException($"unexpected '{r.Peek.Text}' in the '{op}' step");
        }
        return state.Build();
    }

    // --- steps ---

    private static void Where(State s, Reader r)
    {
        do
        {
            var column = Column(s, r);
            var op = r.Next("a comparison");
            // The tokenizer knows other comparison signs as well, which lets this message name the
            // one that was written.
            if (op.Text != "==") throw new QueryException($"the comparison '{op.Text}' is not supported (supported: ==)");
            var value = r.Next("a value");
            object literal = value.Kind switch
            {
                TokenKind.Text => value.Text,
                TokenKind.Number => double.Parse(value.Text, CultureInfo.InvariantCulture),
                _ => throw new QueryException($"'{value.Text}' is not a value: write text in single quotes"),
            };
            var test = $"{column.Sql} = {s.Param(literal)}";
            (s.Grouped ? s.Having : s.Where).Add(test);
        } while (r.TryWord("and"));
    }

    private static void Project(State s, Reader r)
    {
        // The output of summarize is tied to its grouping, and Build writes a single SELECT
        // without subqueries, so the columns cannot be reshaped afterwards.
        if (s.Grouped) throw new QueryException("project after summarize is not supported");
        var columns = new List<QueryColumn>();
        do
        {
            // Names resolve against the columns of the previous step, because State.Columns is
            // replaced only after the loop; an alias cannot be used within the step that defines
            // it.
            var (alias, column) = Named(s, r);
            columns.Add(column with { Name = alias ?? column.Name });
        } while (r.TrySymbol(","));
        s.Columns = columns;
    }

    private static void Summarize(State s, Reader r)
    {
        // Needs a nested SELECT, which Build does not produce.
        if (s.Grouped) throw new QueryException("a second summarize is not supported");
        var aggregates = new List<QueryColumn>();
        do
        {
            string? alias = null;
            // Two tokens of look-ahead tell an alias from a function name: n = count() against
            // count(). The sign == is a single token of its own, so it is not mistaken for an
            // alias.
            if (r.Peek.Kind == TokenKind.Word && r.PeekAt(1).Text == "=") { alias = r.Word("a column name"); r.Symbol("="); }
            var fn = r.Word("an aggregation");
            r.Symbol("(");
            QueryColumn aggregate = fn switch
            {
                "count" => new QueryColumn("count_", "long", "count(*)"),
                "dcount" => Wrap(Column(s, r), c => new QueryColumn("dcount_" + c.Name, "long", $"count(DISTINCT {c.Sql})")),
                "sum" => Wrap(Column(s, r), c => new QueryColumn("sum_" + c.Name, "real", $"total({c.Sql})")),
                "avg" => Wrap(Column(s, r), c => new QueryColumn("avg_" + c.Name, "real", $"avg({c.Sql})")),
                "min" => Wrap(Column(s, r), c => new QueryColumn("min_" + c.Name, c.Type, $"min({c.Sql})")),
                "max" => Wrap(Column(s, r), c => new QueryColumn("max_" + c.Name, c.Type, $"max({c.Sql})")),
                _ => throw new QueryException($"the aggregation '{fn}' is not supported (supported: count, dcount, sum, avg, min, max)"),
            };
            r.Symbol(")");
            aggregates.Add(aggregate with { Name = alias ?? aggregate.Name });
        } while (r.TrySymbol(","));
        var groups = new List<QueryColumn>();
        // Without by there are no groups, and the aggregates cover all matching items in one row.
        if (r.TryWord("by"))
            do
            {
                var (alias, column) = Named(s, r);
                groups.Add(column with { Name = alias ?? column.Name });
            } while (r.TrySymbol(","));
        // Set only after the whole step is read: once Grouped is true, Column refuses raw columns,
        // and the aggregates and grouping columns above would fail to resolve.
        s.Grouped = true;
        s.GroupBy = groups;
        // The answer lists the grouping columns first, then the aggregates.
        s.Columns = groups.Concat(aggregates).ToList();
    }

    private static void Top(State s, Reader r)
    {
        var n = r.Next("a row count");
        // NumberStyles.None allows digits only. The tokenizer also calls 10h and 1.5 numbers, and
        // both are refused here, as are 0 and values too large for an int.
        if (n.Kind != TokenKind.Number || !int.TryParse(n.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
            throw new QueryException($"top needs a whole number of rows, not '{n.Text}'");
        if (!r.TryWord("by")) throw new QueryException("top needs 'by COLUMN'");
        var column = Column(s, r);
        bool descending = true;
        // The direction word is optional and descending is the default; a written desc only has to
        // be consumed so that Compile finds no leftover token.
        if (r.TryWord("asc")) descending = false;
        else r.TryWord("desc");
        // Outside a summarize, the column need not be among the projected ones, since its SQL
        // expression is used directly.
        s.OrderBy = column.Sql + (descending ? " DESC" : " ASC");
        // A request for 50,000 rows is lowered to 10,000 without an error.
        s.Limit = Math.Min(count, MaxRows);
    }

    // --- expressions ---

    private static QueryColumn Wrap(QueryColumn c, Func<QueryColumn, QueryColumn> f) => f(c);

    /// <summary>[ALIAS =] EXPRESSION</summary>
    private static (string? Alias, QueryColumn Column) Named(State s, Reader r)
    {
        string? alias = null;
        // Takes an alias only when = follows the word; otherwise nothing is consumed and the
        // caller falls back to the expression's own name.
        if (r.Peek.Kind == TokenKind.Word && r.PeekAt(1).Text == "=") { alias = r.Word("a column name"); r.Symbol("="); }
        return (alias, Expression(s, r));
    }

    private static QueryColumn Expression(State s, Reader r)
    {
        // A word is a function only if a parenthesis follows it, so a column may share its name
        // with a function.
        if (r.Peek.Kind == TokenKind.Word && r.PeekAt(1).Text == "(")
        {
            var fn = r.Word("a function");
            r.Symbol("(");
            QueryColumn result;
            switch (fn)
            {
                // The conversions change type and SQL but keep the column's name, so
                // tostring(customDimensions.target) is still called target unless an alias is
                // given.
                case "tostring": { var c = Column(s, r); result = c with { Type = "string", Sql = $"CAST({c.Sql} AS TEXT)" }; break; }
                case "toint" or "tolong": { var c = Column(s, r); result = c with { Type = "long", Sql = $"CAST({c.Sql} AS INTEGER)" }; break; }
                case "todouble" or "toreal": { var c = Column(s, r); result = c with { Type = "real", Sql = $"CAST({c.Sql} AS REAL)" }; break; }
                case "bin":
                    {
                        var c = Column(s, r);
                        // The arithmetic below works on whole milliseconds, which only a datetime
                        // column holds.
                        if (c.Type != "datetime") throw new QueryException("bin is supported on timestamp only");
                        r.Symbol(",");
                        var ms = Duration(r.Next("a duration such as 1h"));
                        // Rounds down to a multiple of the duration. Both operands are integers,
                        // so SQLite drops the fraction: with 1h, 7,500,000 becomes 2 * 3,600,000 =
                        // 7,200,000. The type stays datetime.
                        result = c with { Sql = $"(({c.Sql} / {s.Param(ms)}) * {s.Param(ms)})" };
                        break;
                    }
                default: throw new QueryException($"the function '{fn}' is not supported (supported: tostring, toint, tolong, todouble, bin)");
            }
            r.Symbol(")");
            return result;
        }
        return Column(s, r);
    }

    /// <summary>
    /// Resolves a name in a fixed order: output of an earlier step, then request fields, then base
    /// columns. A name followed by a dot or bracket skips the first lookup, since it is meant as a
    /// dynamic column with a member.
    /// </summary>
    private static QueryColumn Column(State s, Reader r)
    {
        var name = r.Word("a column name");
        // A name given by an earlier project or summarize step.
        if (s.Columns != null && s.Columns.FirstOrDefault(c => c.Name == name) is { } known && !(r.Peek.Text is "." or "["))
            return known;
        // After grouping, only grouping columns and aggregates have one value per row, so raw
        // columns are refused.
        if (s.Grouped) throw new QueryException($"unknown column '{name}' after summarize");
        // The query name and the stored member can differ: resultCode reads $.responseCode from
        // the item's data.
        if (DataColumns.TryGetValue(name, out var field))
            return new QueryColumn(name, "string", $"json_extract(data, {s.Param("$." + field)})");
        if (!BaseColumns.TryGetValue(name, out var column))
            throw new QueryException($"unknown column '{name}' (supported: {string.Join(", ", BaseColumns.Keys.Concat(DataColumns.Keys))})");
        if (column.Type != "dynamic") return new QueryColumn(name, column.Type, column.Sql);
        string key;
        // The dot form takes a single word; names with spaces, dots or dashes need the bracket
        // form, as in customDimensions['a.b'].
        if (r.TrySymbol(".")) key = r.Word($"a name after '{name}.'");
        else if (r.TrySymbol("["))
        {
            var t = r.Next("a quoted name");
            if (t.Kind != TokenKind.Text) throw new QueryException($"write {name}['NAME'] with the name in single quotes");
            key = t.Text;
            r.Symbol("]");
        }
        else throw new QueryException($"'{name}' needs a member, such as {name}.target");
        // The member is quoted inside the JSON path, so a.b means one member with that name and
        // not b inside a. The path itself is bound as a parameter, and the member's name becomes
        // the column's name in the answer.
        return new QueryColumn(key, name == "customMeasurements" ? "real" : "string", $"json_extract({column.Sql}, {s.Param("$.\"" + key.Replace("\\", "") + "\"")})");
    }

    /// <summary>
    /// Receives a token such as 1h whole, because the tokenizer lets letters follow digits. 1.5h
    /// gives 1.5 * 3,600,000 = 5,400,000 ms.
    /// </summary>
    private static long Duration(Token t)
    {
        var text = t.Text;
        // Finds where the number ends and the unit begins; a token that starts with a letter
        // leaves this at 0 and is refused.
        int unitAt = 0;
        while (unitAt < text.Length && (char.IsDigit(text[unitAt]) || text[unitAt] == '.')) unitAt++;
        if (unitAt == 0 || !double.TryParse(text[..unitAt], NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
            throw new QueryException($"'{text}' is not a duration such as 1h");
        double unitMs = text[unitAt..] switch
        {
            "ms" => 1, "s" => 1000, "m" => 60_000, "h" => 3_600_000, "d" => 86_400_000,
            _ => throw new QueryException($"'{text}' is not a duration such as 1h (units: ms, s, m, h, d)"),
        };
        // bin divides by this value, so it must not be zero: 0.2ms would be cut to 0 and becomes
        // 1.
        return Math.Max(1, (long)(amount * unitMs));
    }

    // --- state ---

    private sealed class State
    {
        /// <summary>
        /// Conditions on single rows, joined with AND.
        /// </summary>
        public readonly List<string> Where = new();
        /// <summary>
        /// Conditions on groups; stays empty unless a where follows a summarize.
        /// </summary>
        public readonly List<string> Having = new();
        public readonly Dictionary<string, object> Parameters = new(StringComparer.Ordinal);
        /// <summary>
        /// The output of the latest project or summarize, and the names later steps may use. Null
        /// means that neither has run, and Build then picks default columns.
        /// </summary>
        public List<QueryColumn>? Columns;
        public List<QueryColumn> GroupBy = new();
        public bool Grouped;
        public string? OrderBy;
        public int Limit = MaxRows;

        public string Param(object value)
        {
            var name = "@p" + Parameters.Count.ToString(CultureInfo.InvariantCulture);
            Parameters[name] = value;
            return name;
        }

        public CompiledQuery Build()
        {
            var columns = Columns ?? new List<QueryColumn>
            {
                new("timestamp", "datetime", "time_ms"), new("name", "string", "name"),
                new("customDimensions", "dynamic", "json(properties)"), new("customMeasurements", "dynamic", "json(measurements)"),
            };
            var sql = new StringBuilder("SELECT ");
            // Output names in the SQL are only c0, c1 and so on. An alias from the query stays in
            // Columns and is matched to its value by position, so both must keep the same order.
            for (int i = 0; i < columns.Count; i++)
                sql.Append(i == 0 ? "" : ", ").Append(columns[i].Sql).Append(" AS c").Append(i.ToString(CultureInfo.InvariantCulture));
            sql.Append(" FROM items WHERE ").Append(string.Join(" AND ", Where));
            if (Grouped && GroupBy.Count > 0) sql.Append(" GROUP BY ").Append(string.Join(", ", GroupBy.Select(g => g.Sql)));
            if (Having.Count > 0) sql.Append(" HAVING ").Append(string.Join(" AND ", Having));
            // Ties keep one order from run to run.
            sql.Append(" ORDER BY ").Append(OrderBy == null ? (Grouped ? "1" : "time_ms DESC") : OrderBy + ", 1");
            // The limit is added to every query, so none can return more than MaxRows rows.
            sql.Append(" LIMIT ").Append(Param(Limit));
            return new CompiledQuery(sql.ToString(), columns, Parameters);
        }
    }

    // --- tokens ---

    private enum TokenKind { Word, Number, Text, Symbol, End }

    /// <summary>
    /// For a text literal, Text holds the content without its quotes; Kind then tells 'by' from the
    /// word by.
    /// </summary>
    private readonly record struct Token(TokenKind Kind, string Text);

    /// <summary>
    /// Cuts the query into tokens without judging their order; the steps do that. Only an unclosed
    /// literal or an unknown character fails here.
    /// </summary>
    private static List<Token> Tokenize(string q)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (i < q.Length)
        {
            char c = q[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (char.IsLetter(c) || c == '_')
            {
                int start = i;
                while (i < q.Length && (char.IsLetterOrDigit(q[i]) || q[i] == '_')) i++;
                tokens.Add(new(TokenKind.Word, q[start..i]));
            }
            else if (char.IsDigit(c))
            {
                // Letters are taken along so that 1h stays one token. There is no sign, so a
                // negative number is refused at its minus.
                int start = i;
                while (i < q.Length && (char.IsLetterOrDigit(q[i]) || q[i] == '.')) i++;
                tokens.Add(new(TokenKind.Number, q[start..i]));
            }
            else if (c == '\'')
            {
                // A literal runs to the next single quote; there is no escape for a quote inside
                // it.
                int end = q.IndexOf('\'', i + 1);
                if (end < 0) throw new QueryException("a text literal is not closed with '");
                tokens.Add(new(TokenKind.Text, q[(i + 1)..end]));
                i = end + 1;
            }
            else if (i + 1 < q.Length && (q.AsSpan(i, 2) is "==" or "!=" or "<=" or ">=" or "=~" or "!~"))
            {
                // Tried before the single characters, or == would be read as two = tokens and look
                // like an alias.
                tokens.Add(new(TokenKind.Symbol, q.Substring(i, 2)));
                i += 2;
            }
            else if ("|,=()[].<>".Contains(c))
            {
                tokens.Add(new(TokenKind.Symbol, c.ToString()));
                i++;
            }
            else throw new QueryException($"the character '{c}' is not supported");
        }
        return tokens;
    }

    /// <summary>
    /// Works on tokens, not on characters, so a pipe inside a quoted literal does not start a new
    /// step.
    /// </summary>
    private static List<List<Token>> SplitStages(List<Token> tokens)
    {
        var stages = new List<List<Token>> { new() };
        foreach (var t in tokens)
        {
            if (t is { Kind: TokenKind.Symbol, Text: "|" }) stages.Add(new());
            else stages[^1].Add(t);
        }
        // Starts at 1 because Compile reports an empty first step in its own words.
        for (int i = 1; i < stages.Count; i++)
            if (stages[i].Count == 0) throw new QueryException("an empty step between '|'");
        return stages;
    }

    /// <summary>
    /// A forward-only cursor over one step. Next, Word and Symbol demand a token and throw when it
    /// is missing or different; the Try methods consume it only on a match and otherwise leave the
    /// position alone.
    /// </summary>
    private sealed class Reader(List<Token> tokens)
    {
        private int _at;
        /// <summary>
        /// Returned by PeekAt beyond the last token, so look-ahead needs no bounds check; its kind
        /// matches neither a word nor a symbol.
        /// </summary>
        private static readonly Token End = new(TokenKind.End, "end of step");

        public bool AtEnd => _at >= tokens.Count;
        public Token Peek => PeekAt(0);
        public Token PeekAt(int offset) => _at + offset < tokens.Count ? tokens[_at + offset] : End;

        public Token Next(string what)
        {
            if (AtEnd) throw new QueryException($"expected {what} at the end of the step");
            return tokens[_at++];
        }

        public string Word(string what)
        {
            var t = Next(what);
            if (t.Kind != TokenKind.Word) throw new QueryException($"expected {what}, not '{t.Text}'");
            return t.Text;
        }

        public void Symbol(string symbol)
        {
            var t = Next($"'{symbol}'");
            if (t.Kind != TokenKind.Symbol || t.Text != symbol) throw new QueryException($"expected '{symbol}', not '{t.Text}'");
        }

        public bool TrySymbol(string symbol)
        {
            if (Peek.Kind != TokenKind.Symbol || Peek.Text != symbol) return false;
            _at++;
            return true;
        }

        public bool TryWord(string word)
        {
            if (Peek.Kind != TokenKind.Word || Peek.Text != word) return false;
            _at++;
            return true;
        }
    }
}
