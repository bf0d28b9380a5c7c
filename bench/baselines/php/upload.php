<?php
// Keeps the posted form fields as this session's record.
session_start();
$_SESSION['record'] = $_POST;
session_write_close();
header('Content-Type: text/plain; charset=utf-8');
echo 'ok';
