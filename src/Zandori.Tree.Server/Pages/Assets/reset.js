// The reset page: takes the token from the link's fragment (never sent to the server by the browser), checks the
// password rule and the confirmation before sending, and shows or hides what was typed.
(function () {
  "use strict";
  var form = document.getElementById("reset-form");
  if (!form) {
    return;
  }

  var min = parseInt(form.getAttribute("data-min"), 10) || 8;
  var token = document.getElementById("token");
  var password = document.getElementById("password");
  var confirm = document.getElementById("confirm");
  var reveal = document.getElementById("reveal");
  var problem = document.getElementById("problem");
  var submit = document.getElementById("submit");

  function show(text, field) {
    problem.textContent = text;
    problem.hidden = false;
    [password, confirm].forEach(function (f) { f.setAttribute("aria-invalid", f === field ? "true" : "false"); });
    if (field) {
      field.focus();
    }
  }

  if (!token.value) {
    var fromLink = "";
    try {
      fromLink = decodeURIComponent(location.hash.slice(1));
    } catch (e) {
      fromLink = "";
    }
    token.value = fromLink;
  }

  if (!token.value) {
    show("Este enlace está incompleto. Ábrelo tal como llegó en el correo, o pide otro desde el juego.", null);
    submit.disabled = true;
    password.disabled = true;
    confirm.disabled = true;
  }

  reveal.addEventListener("change", function () {
    var type = reveal.checked ? "text" : "password";
    password.type = type;
    confirm.type = type;
  });

  [password, confirm].forEach(function (f) {
    f.addEventListener("input", function () {
      if (f.getAttribute("aria-invalid") === "true") {
        f.setAttribute("aria-invalid", "false");
        problem.hidden = true;
      }
    });
  });

  // Coming back to the page from the browser's history shows it as it was left: make the button usable again.
  window.addEventListener("pageshow", function () {
    if (token.value) {
      submit.disabled = false;
      submit.textContent = "Cambiar contraseña";
    }
  });

  form.addEventListener("submit", function (event) {
    if (password.value.length < min) {
      event.preventDefault();
      show("La contraseña debe tener al menos " + min + " caracteres.", password);
    } else if (confirm.value !== password.value) {
      event.preventDefault();
      show("Las dos contraseñas no coinciden.", confirm);
    } else {
      submit.disabled = true;
      submit.textContent = "Cambiando…";
    }
  });
}());
