// The operator's status page: every two seconds reads /status/data (the same counters as the metrics pages), shows each
// tile's figure (totals marked as rates are shown per second) and draws its last two minutes as a small chart.
(function () {
  "use strict";
  var PERIOD_MS = 2000;
  // A series holds at most this many values; they stand 59 steps apart, so a full one spans the
  // whole canvas width.
  var POINTS = 60;
  var tiles = Array.prototype.slice.call(document.querySelectorAll(".tile"));
  var when = document.getElementById("when");
  var refusals = document.getElementById("refusals");
  var problems = document.getElementById("problems");
  var number = new Intl.NumberFormat("es-MX", { maximumFractionDigits: 1 });
  // Shown values by metric name, oldest first; for a rate tile these are the per-second figures,
  // not the totals.
  var history = {};
  var last = null;
  var failures = 0;

  function css(name) {
    return getComputedStyle(document.documentElement).getPropertyValue(name).trim();
  }

  // Coordinates are in CSS pixels; the backing store is larger by the device pixel ratio so lines
  // stay sharp.
  function draw(canvas, values) {
    var ratio = window.devicePixelRatio || 1;
    var width = canvas.clientWidth || 240;
    var height = canvas.clientHeight || 48;
    // Assigning a canvas size clears it and resets its drawing state, so this is done only when
    // the width has changed.
    if (canvas.width !== Math.round(width * ratio)) {
      canvas.width = Math.round(width * ratio);
      canvas.height = Math.round(height * ratio);
    }
    var g = canvas.getContext("2d");
    // Replaces the transform instead of multiplying it, so the scale does not build up from one
    // draw to the next.
    g.setTransform(ratio, 0, 0, ratio, 0, 0);
    g.clearRect(0, 0, width, height);
    g.strokeStyle = css("--paper");
    g.lineWidth = 1;
    g.setLineDash([3, 4]);
    g.beginPath();
    g.moveTo(0, height - 2.5);
    g.lineTo(width, height - 2.5);
    g.stroke();
    // Back to solid, or the value line would be dashed too.
    g.setLineDash([]);
    if (values.length === 0) {
      return;
    }
    var max = Math.max.apply(null, values);
    // Zero is always in the range, so a steady high value is not drawn along the bottom.
    var min = Math.min.apply(null, values.concat([0]));
    // When all values are 0 the span would be 0; 1 avoids dividing by it.
    var span = max - min || 1;
    var step = width / (POINTS - 1);
    // The newest value sits 3 px from the right edge and older ones run left: at width 240 a
    // single value is at 237, while a full series starts at -3.
    var x0 = width - 3 - (values.length - 1) * step;
    if (values.length > 1) {
      line(g, values, x0, step, min, span, height);
    }

    // The newest value as a dot, so a chart just opened already shows where it stands.
    var lastY = height - 3 - ((values[values.length - 1] - min) / span) * (height - 8);
    g.beginPath();
    g.arc(width - 3, lastY, 3, 0, 2 * Math.PI);
    g.fillStyle = css("--teal");
    g.fill();
  }

  function line(g, values, x0, step, min, span, height) {
    g.beginPath();
    values.forEach(function (v, i) {
      var x = x0 + i * step;
      // At height 48 the minimum lands at 45 and the maximum at 5, leaving room for the line and
      // the dot.
      var y = height - 3 - ((v - min) / span) * (height - 8);
      if (i === 0) {
        g.moveTo(x, y);
      } else {
        g.lineTo(x, y);
      }
    });
    g.lineWidth = 2;
    g.strokeStyle = css("--teal");
    g.stroke();
    // The path is extended to the bottom only after the stroke, so the sides and base are filled
    // but not outlined.
    g.lineTo(x0 + (values.length - 1) * step, height);
    g.lineTo(x0, height);
    g.closePath();
    g.fillStyle = "rgba(19, 124, 122, 0.14)";
    g.fill();
  }

  function cell(text, className) {
    var td = document.createElement("td");
    td.textContent = text;
    if (className) {
      td.className = className;
    }
    return td;
  }

  function showRefusals(metrics) {
    // What follows the prefix, less the closing quote and brace, is the reason: a key ending in
    // {reason="limit"} gives "limit".
    var prefix = "coin_transactions_refused{reason=\"";
    var rows = Object.keys(metrics).filter(function (k) { return k.indexOf(prefix) === 0; })
      .map(function (k) { return [k.slice(prefix.length, -2), metrics[k]]; })
      .sort(function (a, b) { return b[1] - a[1]; });
    refusals.textContent = "";
    if (rows.length === 0) {
      var none = document.createElement("tr");
      none.appendChild(cell("Ninguna", "empty"));
      refusals.appendChild(none);
      return;
    }
    rows.forEach(function (r) {
      var tr = document.createElement("tr");
      tr.appendChild(cell(r[0]));
      tr.appendChild(cell(number.format(r[1]), "n"));
      refusals.appendChild(tr);
    });
  }

  function showProblems(list) {
    problems.textContent = "";
    if (list.length === 0) {
      var none = document.createElement("li");
      none.className = "empty";
      none.textContent = "Ninguno";
      problems.appendChild(none);
      return;
    }
    list.forEach(function (p) {
      var li = document.createElement("li");
      var time = document.createElement("time");
      time.textContent = new Date(p.at).toLocaleTimeString("es-MX");
      var level = document.createElement("span");
      level.className = "lvl" + (p.level === "warning" ? " warn" : "");
      level.textContent = p.level === "warning" ? "aviso" : "error";
      li.appendChild(time);
      li.appendChild(level);
      // A text node, so markup inside a message is shown and not interpreted.
      li.appendChild(document.createTextNode(p.source + ": " + p.text));
      problems.appendChild(li);
    });
  }

  // Rates are taken over the time between two answers as this page measured it.
  function show(data) {
    data.seenAt = performance.now();
    // The floor keeps the division below finite; the 0 of the first answer is never used, as rate
    // tiles return early then.
    var seconds = last ? Math.max((data.seenAt - last.seenAt) / 1000, 0.001) : 0;
    tiles.forEach(function (tile) {
      var name = tile.getAttribute("data-metric");
      var value = data.metrics[name] || 0;
      var shown = value;
      if (tile.getAttribute("data-rate") === "1") {
        if (!last) {
          return;
        }
        // From 100 to 130 in 2 s shows 15; a total that fell, as after a counter restarts, shows 0
        // and not a negative rate.
        shown = Math.max(0, value - (last.metrics[name] || 0)) / seconds;
      }
      var series = history[name] || (history[name] = []);
      series.push(shown);
      if (series.length > POINTS) {
        series.shift();
      }
      tile.querySelector(".figure").textContent = number.format(shown);
      draw(tile.querySelector("canvas"), series);
    });
    showRefusals(data.metrics);
    showProblems(data.problems || []);
    when.textContent = "Actualizado a las " + new Date(data.now).toLocaleTimeString("es-MX");
    document.body.setAttribute("data-updates", String((parseInt(document.body.getAttribute("data-updates"), 10) || 0) + 1));
    // Set only after the tiles are done, since their rates compare against the previous answer.
    last = data;
  }

  function poll() {
    fetch("/status/data", { credentials: "same-origin", cache: "no-store" })
      .then(function (response) {
        if (response.status === 401) {
          // The null makes the next step skip this answer.
          location.reload();
          return null;
        }
        if (!response.ok) {
          throw new Error("HTTP " + response.status);
        }
        return response.json();
      })
      .then(function (data) {
        if (data) {
          failures = 0;
          show(data);
        }
      })
      .catch(function () {
        // Counts consecutive failures, including errors thrown while showing an answer; the next
        // good answer resets it.
        failures++;
        when.textContent = "Sin respuesta del servidor (" + failures + ")";
      })
      .then(function () {
        // Runs after success and failure alike, and only once the request is settled, so polls
        // never overlap; the real interval is the period plus the response time.
        setTimeout(poll, PERIOD_MS);
      });
  }

  poll();
}());
